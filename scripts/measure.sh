#!/usr/bin/env bash
# Whole-process measurements of the game screen against the bare raylib window of
# ../shared/baselines/hello (beside the repository), both run interleaved under one Xvfb so that the
# shared machine's load hits them alike. Prints min/median/max of each figure and the ratio of the
# medians (game / bare window).
#
# Each round also runs the headless balance simulation (`sim --hours 24`) of the same build once: its
# figure is how many times faster than real time it plays the day. It has no bare-window counterpart, so
# its ratio column shows the median's "x real time" instead of a ratio.
#
#   scripts/measure.sh [--runs N] [--frames N] [--idle S]
#
#   --runs N     interleaved rounds (default 3)
#   --frames N   frames of each steady run (default 600; the game's first idle spell starts later)
#   --idle S     seconds each idle figure is sampled over (default 5)
#
# Both builds of this checkout are measured in each round: the plain Release build (`dotnet build -c
# Release`) and the one ./scripts/play.sh runs, each printed as its own table with the goal of each figure.
# CELLWRIGHT_DLL=path/cellwright.dll measures another build instead (e.g. an older commit); several
# separated by ':' are measured side by side, interleaved. A path that is not a .dll is run as a program.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
root=$(pwd)

runs=3 frames=600 idle=5
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --idle) idle=$2; shift 2 ;;
    --inner) inner=1; shift ;;
    *) echo "measure: unknown option $1" >&2; exit 2 ;;
  esac
done

work=${MEASURE_WORK:-}
if [ -z "${inner:-}" ]; then
  ./scripts/deps.sh >/dev/null
  for tool in /usr/bin/time python3; do
    command -v "$tool" >/dev/null 2>&1 || { echo "measure: $tool is missing" >&2; exit 1; }
  done
  baseline="$(cd "$root/.." && pwd)/shared/baselines/hello"
  [ -f "$baseline/Program.cs" ] || { echo "measure: no bare-window baseline at $baseline" >&2; exit 1; }
  work=$(mktemp -d)
  trap 'rm -rf "$work"' EXIT
  # The baseline folder is read-only: build a copy of it.
  cp -r "$baseline" "$work/hello-src" && chmod -R u+w "$work/hello-src"
  if ! log=$(dotnet build "$work/hello-src" -c Release -nologo -v quiet -o "$work/hello" 2>&1); then echo "$log" >&2; exit 1; fi
  if [ -z "${CELLWRIGHT_DLL:-}" ]; then
    if ! log=$(./scripts/play.sh --build-only 2>&1); then echo "$log" >&2; exit 1; fi
    if ! log=$(dotnet build src/Cellwright.Desktop/Cellwright.Desktop.csproj -c Release -nologo -v quiet 2>&1); then echo "$log" >&2; exit 1; fi
  fi
  MEASURE_WORK=$work xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$0" --inner --runs "$runs" --frames "$frames" --idle "$idle"
  exit $?
fi

# The builds measured: label=path, one per word.
if [ -n "${CELLWRIGHT_DLL:-}" ]; then
  builds=$(tr ':' '\n' <<<"$CELLWRIGHT_DLL" | awk 'NF { print "build" NR "=" $0 }')
else
  builds="release=$root/src/Cellwright.Desktop/bin/Release/net10.0/cellwright.dll play=$root/build/play/cellwright"
fi
# The command that runs a build: a .dll through dotnet, anything else (a native program) as it is.
use_build() {
  label=${1%%=*} game=${1#*=}
  if [[ $game == *.dll ]]; then cellwright=(dotnet "$game"); else cellwright=("$game"); fi
}
hello="$work/hello/hello.dll"
ticks=$(getconf CLK_TCK)
out="$work/figures"
: >"$out"

# Records one figure: name, side (game|bare), value; a game figure is filed under the build being measured.
note() { local side=$2; [ "$side" = game ] && side="game:$label"; echo "$1|$side|$3" >>"$out"; }

# CPU seconds of a process so far (user + system, all threads).
cpu_of() { awk -v t="$ticks" '{ print ($14 + $15) / t }' "/proc/$1/stat"; }

# Sets the X input focus elsewhere, or marks a window minimised/normal the way a window manager does
# (there is none under Xvfb): raylib then sees the focus and minimise events it would on a desktop.
xwin() {
  python3 - "$@" <<'EOF'
import ctypes, sys
x = ctypes.cdll.LoadLibrary("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
x.XChangeProperty.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_void_p, ctypes.c_int]
x.XSetInputFocus.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_ulong]
x.XFlush.argtypes = [ctypes.c_void_p]
d = x.XOpenDisplay(None)
cmd, win = sys.argv[1], int(sys.argv[2])
if cmd == "unfocus":
    x.XSetInputFocus(d, 0, 0, 0)  # None, RevertToNone, CurrentTime
else:
    state = (ctypes.c_long * 2)(3 if cmd == "minimise" else 1, 0)
    atom = x.XInternAtom(d, b"WM_STATE", 0)
    x.XChangeProperty(d, win, atom, atom, 32, 0, state, 2)
x.XFlush(d)
EOF
}

# Seconds and peak MiB of a finished /usr/bin/time -v run.
wall_of() { awk -F': ' '/Elapsed \(wall clock\)/ { n = split($2, p, ":"); s = 0; for (i = 1; i <= n; i++) s = s * 60 + p[i]; print s }' "$1"; }
cpu_total() { awk -F': ' '/User time/ { u = $2 } /System time/ { s = $2 } END { print u + s }' "$1"; }
rss_of() { awk -F': ' '/Maximum resident set size/ { printf "%.0f", $2 / 1024 }' "$1"; }

bare_steady() { # label env...
  local t1="$work/h1.txt" tn="$work/hn.txt"
  env "$@" /usr/bin/time -v -o "$t1" dotnet "$hello" 1 >/dev/null 2>&1
  env "$@" /usr/bin/time -v -o "$tn" dotnet "$hello" "$frames" >/dev/null 2>&1
  local w1 wn c1 cn
  w1=$(wall_of "$t1"); wn=$(wall_of "$tn"); c1=$(cpu_total "$t1"); cn=$(cpu_total "$tn")
  echo "$w1 $wn $c1 $cn $(rss_of "$tn")"
}

game_run() { # data-dir env...
  local data=$1 pid id; shift
  env "$@" /usr/bin/time -v -o "$data.time" "${cellwright[@]}" --data-dir "$data" --scene Game --frames "$frames" >/dev/null 2>&1 &
  pid=$!
  # A player at the screen: the pointer moves now and then over the backdrop beside the creature.
  while kill -0 $pid 2>/dev/null; do
    id=$(xdotool search --name '^Cellwright$' 2>/dev/null | head -1 || true)
    [ -n "$id" ] && xdotool mousemove --window "$id" $((430 + RANDOM % 20)) 520 2>/dev/null || true
    sleep 1
  done
  wait $pid 2>/dev/null || true
}

# The game's own summary line of the game scene.
scene_line() { grep -o "Scene 'Game': .*" "$1/cellwright.log" | tail -1; }
first_drawn() { grep -o "Scene '$2' first drawn [0-9]* ms" "$1/cellwright.log" | head -1 | grep -o '[0-9]* ms' | grep -o '[0-9]*'; }

game_figures() { # data-dir suffix
  local data=$1 suffix=$2 line wall first frames_drawn seconds
  line=$(scene_line "$data")
  first=$(first_drawn "$data" Game)
  wall=$(wall_of "$data.time")
  # Frames drawn a second over the game scene; older builds draw every frame and report no time.
  if [[ $line =~ ([0-9]+)\ drawn\ in\ ([0-9.]+)\ s ]]; then
    frames_drawn=${BASH_REMATCH[1]}; seconds=${BASH_REMATCH[2]}
  else
    frames_drawn=$(grep -o '[0-9]* frames' <<<"$line" | head -1 | grep -o '[0-9]*')
    seconds=$(awk -v w="$wall" -v f="$first" 'BEGIN { print w - f / 1000 - 0.3 }')
  fi
  note "fps$suffix" game "$(awk -v f="$frames_drawn" -v s="$seconds" 'BEGIN { printf "%.1f", f / s }')"
  [ -n "$suffix" ] && return
  note start-game game "$first"
  note start-loading game "$(first_drawn "$data" Loading)"
  # CPU a drawn frame: the process's CPU over the scene shared among the frames actually drawn.
  note cpu-frame game "$(awk -v l="$line" 'BEGIN {
    if (match(l, /: [0-9]+ frames/)) { f = substr(l, RSTART + 2, RLENGTH - 9) + 0 }
    d = f; if (match(l, /[0-9]+ drawn/)) { d = substr(l, RSTART, RLENGTH - 6) + 0 }
    if (match(l, /process CPU [0-9.]+ ms/)) { c = substr(l, RSTART + 12, RLENGTH - 15) + 0 }
    printf "%.2f", (d > 0 ? c * f / d : c) }')"
  note thread-frame game "$(awk '{ for (i = 1; i <= NF; i++) if ($(i+1) == "ms" && ($(i+2) == "stepping" || $(i+2) == "submitting")) s += $i } END { print s }' <<<"$line")"
  note rss game "$(rss_of "$data.time")"
  local alloc
  alloc=$(grep -o '[0-9]* bytes allocated a frame' <<<"$line" | grep -o '^[0-9]*')
  [ -n "$alloc" ] && note alloc-frame game "$alloc"
  return 0
}

# CPU milliseconds a second of a running process over the sampling spell.
sample() { local a b; a=$(cpu_of "$1"); sleep "$idle"; b=$(cpu_of "$1"); awk -v a="$a" -v b="$b" -v s="$idle" 'BEGIN { printf "%.0f", (b - a) * 1000 / s }'; }

window_of() { # title pid
  for _ in $(seq 100); do
    id=$(xdotool search --pid "$2" --name "$1" 2>/dev/null | head -1 || true)
    [ -n "$id" ] && { echo "$id"; return; }
    sleep 0.1
  done
  echo 0
}

idle_figures() { # data-dir
  local data=$1 pid id
  dotnet "$hello" 100000 >/dev/null 2>&1 &
  pid=$!
  sleep 2
  note idle-front bare "$(sample $pid)"
  kill -TERM $pid; wait $pid 2>/dev/null || true

  "${cellwright[@]}" --data-dir "$data" --scene Game --frames 100000000 >/dev/null 2>&1 &
  pid=$!
  for _ in $(seq 300); do [ -n "$(first_drawn "$data" Game 2>/dev/null)" ] && break; sleep 0.1; done
  id=$(window_of Cellwright $pid)
  xdotool windowfocus "$id" 2>/dev/null || true
  # No input for longer than the game's active spell after the scene came up.
  sleep 12
  note idle-front game "$(sample $pid)"
  xwin unfocus "$id"; sleep 1
  note idle-unfocused game "$(sample $pid)"
  xwin minimise "$id"; sleep 1
  note idle-minimised game "$(sample $pid)"
  xwin restore "$id"; sleep 0.5
  kill -TERM $pid; wait $pid 2>/dev/null || true
}

# Times real time of a 24 h balance run: the sim's own figure, or for a build that prints none, the
# played seconds over its "ran in" seconds.
sim_figure() {
  local line x
  line=$("${cellwright[@]}" sim --hours 24 2>/dev/null | grep -o 'ran in .*' | head -1) || true
  x=$(grep -o '[0-9.]*x real time' <<<"$line" | grep -o '^[0-9.]*' || true)
  if [ -z "$x" ] && [[ $line =~ ran\ in\ ([0-9.]+)\ s ]]; then
    x=$(awk -v s="${BASH_REMATCH[1]}" 'BEGIN { if (s > 0) printf "%.0f", 86400 / s }')
  fi
  [ -n "$x" ] && note sim game "$x"
  return 0
}

for run in $(seq "$runs"); do
  echo "round $run of $runs" >&2
  read -r w1 wn c1 cn rss <<<"$(bare_steady)"
  note start-game bare "$(awk -v w="$w1" 'BEGIN { printf "%.0f", w * 1000 }')"
  note start-loading bare "$(awk -v w="$w1" 'BEGIN { printf "%.0f", w * 1000 }')"
  note cpu-frame bare "$(awk -v a="$c1" -v b="$cn" -v f="$frames" 'BEGIN { printf "%.2f", (b - a) * 1000 / (f - 1) }')"
  note fps bare "$(awk -v a="$w1" -v b="$wn" -v f="$frames" 'BEGIN { printf "%.1f", (f - 1) / (b - a) }')"
  note rss bare "$rss"

  for build in $builds; do
    use_build "$build"
    game_run "$work/g$run-$label"
    game_figures "$work/g$run-$label" ""
  done

  read -r w1 wn c1 cn rss <<<"$(bare_steady LP_NUM_THREADS=4)"
  note fps4 bare "$(awk -v a="$w1" -v b="$wn" -v f="$frames" 'BEGIN { printf "%.1f", (f - 1) / (b - a) }')"
  for build in $builds; do
    use_build "$build"
    game_run "$work/g4-$run-$label" LP_NUM_THREADS=4
    game_figures "$work/g4-$run-$label" 4
  done

  for build in $builds; do
    use_build "$build"
    idle_figures "$work/i$run-$label"
    sim_figure
  done
done

echo "$runs rounds of $frames frames, $(nproc) cores"
for build in $builds; do
use_build "$build"
echo
echo "$label: $game"
printf '%-52s %-22s %-22s %-18s %s\n' figure "game min/median/max" "bare min/median/max" ratio goal
awk -F'|' -v side="game:$label" '
  function stats(key,   n, i, j, t, v) {
    n = split(vals[key], v, " ")
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (v[j] + 0 < v[i] + 0) { t = v[i]; v[i] = v[j]; v[j] = t }
    med[key] = n % 2 ? v[(n + 1) / 2] : (v[n / 2] + v[n / 2 + 1]) / 2
    return n ? sprintf("%s/%s/%s", v[1], med[key], v[n]) : "-"
  }
  { vals[$1 "|" $2] = vals[$1 "|" $2] " " $3 }
  END {
    split("cpu-frame|CPU per drawn frame, game screen in use (ms)|thread-frame|of which the game thread (ms)|start-game|start to the first game-screen frame (ms)|start-loading|start to the loading screen first frame (ms)|rss|peak resident memory (MiB)|fps|frames per second|fps4|frames per second, LP_NUM_THREADS=4|idle-front|CPU per second idle in front (ms)|idle-unfocused|CPU per second unfocused (ms)|idle-minimised|CPU per second minimised (ms)|alloc-frame|bytes allocated a frame (game log)|sim|balance simulation, 24 h of play (x real time)", f, "|")
    # The goal of each figure as a ratio to the bare window (the simulation: to an earlier build, A/B).
    split("cpu-frame 1.3 start-game 2 start-loading 1.3 rss 1.5 idle-unfocused 0.2", g, " ")
    for (i = 1; i in g; i += 2) goal[g[i]] = g[i + 1]
    for (i = 1; i in f; i += 2) {
      gs = stats(f[i] "|" side); b = stats(f[i] "|bare")
      if (gs == "-" && b == "-") continue
      bare = (f[i] == "thread-frame" || f[i] == "idle-unfocused" || f[i] == "idle-minimised") ? "idle-front" : f[i]
      if (f[i] == "thread-frame") bare = "none"
      if (b == "-" && bare != f[i]) { stats(bare "|bare") }
      ratio = (med[bare "|bare"] > 0 && gs != "-") ? med[f[i] "|" side] / med[bare "|bare"] : -1
      r = ratio >= 0 ? sprintf("%.2fx", ratio) : ""
      if (f[i] == "sim" && gs != "-") r = sprintf("%.0fx real time", med["sim|" side])
      want = ""
      if (f[i] in goal) want = sprintf("<= %sx%s", goal[f[i]], ratio < 0 ? "" : ratio <= goal[f[i]] ? " (met)" : " (not met)")
      if (f[i] == "sim") want = ">= 1.5x an earlier build (A/B)"
      printf "%-52s %-22s %-22s %-18s %s\n", f[i+1], gs, b, r, want
    }
  }' "$out"
done
