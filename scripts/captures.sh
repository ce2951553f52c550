#!/usr/bin/env bash
# Captures every screen and popup of the game as PNGs, the same on every run of the same build, to
# hold a build against another pixel by pixel (scripts/compare-captures.sh A B).
#
#   scripts/captures.sh OUTDIR [--game DLL-or-program]
#
# Each run replays input frame by frame (--replay) with a fixed step (--frame-time), seed and clock
# (--clock), at 1280x720 under Xvfb, in English and in Russian:
#   fresh     a new game: the loading screen, the first game frame, the tutorial's steps
#   late      a late save (sim --hours 6, left at a fixed instant, played once so it has a backup),
#             copied fresh for every run, with every popup and panel opened one after the other
#   virus     the same save at a quarter second a frame until the virus comes, tapped three times
#   gift      the same save tapped 200 times with Space, for the gift
#   recovery  the same save with its store unreadable: the offer of the backup
# It writes OUTDIR/<name>-<lang>.png and OUTDIR/manifest.txt (each capture's frame and run). The
# popups of the scene builders that are not captured are listed with why, above the runs at the end.
# Without --game it builds the Release game if needed and uses that.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

usage() { echo "usage: scripts/captures.sh OUTDIR [--game DLL-or-program]" >&2; exit 2; }
[[ $# -ge 1 ]] || usage
out=$1; shift
game=""
while [[ $# -gt 0 ]]; do
  case $1 in
    --game) [[ $# -ge 2 ]] || usage; game=$2; shift 2 ;;
    *) usage ;;
  esac
done

./scripts/deps.sh >/dev/null
if [[ -z $game ]]; then
  game=$root/src/Cellwright.Desktop/bin/Release/net10.0/cellwright.dll
  dotnet build src/Cellwright.Desktop -c Release -nologo -v quiet >/dev/null
fi
[[ -e $game ]] || { echo "captures: no game at $game" >&2; exit 2; }
if [[ $game == *.dll ]]; then game_cmd=(dotnet "$game"); else game_cmd=("$game"); fi

mkdir -p "$out"
out=$(cd "$out" && pwd)
rm -f "$out"/*.png "$out/manifest.txt"
# One fixed work folder (the recovery offer shows its path), so one run of this script at a time.
work=/tmp/cellwright-captures-$(id -u)
exec 9> "$work.lock"
flock -n 9 || { echo "captures: another captures.sh is running (lock $work.lock)" >&2; exit 1; }
rm -rf "$work"
mkdir -p "$work"
trap 'rm -rf "$work"' EXIT

# Everything that could differ between two runs is fixed: the zone, the step, the seed, the ad
# network's answers, the clock, and no desktop notifications.
export TZ=UTC LC_ALL=C.UTF-8 CELLWRIGHT_NOTIFICATIONS=off
step=0.0166667
common=(--size 1280x720 --seed 7 --ads latency=1,fill=1,fail=0,length=8)

# --- The replay being written: a frame counter, input at it, and captures named at frames. ---
frame=1 replay="" shots="" names=()
reset_replay() { frame=1 replay="# $1"$'\n' shots="" names=(); }
wait_frames() { frame=$((frame + $1)); }
event() { replay+="$frame $*"$'\n'; }
# A click: the pointer moves there, then the button goes down and up a few frames apart.
click() { event move "$1" "$2"; wait_frames 2; event press; wait_frames 4; event release; wait_frames "${3:-30}"; }
key() { event down "$1"; wait_frames 4; event up "$1"; wait_frames "${2:-30}"; }
shot() { shots+="${shots:+,}$frame"; names+=("$1:$frame"); wait_frames 1; }

# Plays the replay written so far on a copy of a data folder ("" for a new one) and keeps its captures.
play() {
  local run=$1 lang=$2 from=$3 clock=$4 ft=$5
  shift 5   # what is left goes to the game as it is
  local data=$work/$run-$lang
  rm -rf "$data"
  if [[ -n $from ]]; then cp -r "$from" "$data"; else mkdir -p "$data"; fi
  printf '%s' "$replay" > "$work/$run-$lang.replay"
  local status=0
  xvfb-run -a -s "-screen 0 2560x1440x24 -noreset" "${game_cmd[@]}" \
    "${common[@]}" --data-dir "$data" --lang "$lang" --clock "$clock" --frame-time "$ft" \
    --replay "$work/$run-$lang.replay" "$@" --frames $((frame + 5)) ${shots:+--screenshot-at "$shots"} > "$data.out" 2>&1 || status=$?
  if [[ $status -ne 0 ]]; then
    echo "captures: the $run run in $lang failed (exit $status); its log: $data/cellwright.log" >&2
    tail -20 "$data/cellwright.log" >&2 || true
    exit 1
  fi
  local first
  first=$(grep -o "Scene 'Game' first drawn .* (frame [0-9]*)" "$data/cellwright.log" | grep -o '[0-9]*)$' | tr -d ')' || true)
  for entry in "${names[@]}"; do
    local name=${entry%%:*} at=${entry##*:}
    local png
    png=$(printf '%s/screenshots/frame-%05d.png' "$data" "$at")
    [[ -f $png ]] || { echo "captures: $run-$lang frame $at ($name) was not captured" >&2; exit 1; }
    cp "$png" "$out/$name-$lang.png"
    echo "$name-$lang.png  frame $at  run $run-$lang (game scene first drawn at frame ${first:-?})" >> "$out/manifest.txt"
  done
}

# --- The runs. A click's position is in window pixels, the same as the 1280x720 canvas. ---

# A new game: the loading screen, the first frame of the game screen, and the tutorial's two steps.
fresh() {
  reset_replay "a new game: loading, the first game frame, the tutorial"
  shot loading-start                           # frame 1
  frame=20; shot loading-middle                # the loading bar part of the way
  frame=37; shot game-first-frame              # the game scene's first frame with this build (see the manifest)
  wait_frames 60; shot tutorial-tap-the-cell
  for _ in 1 2 3 4 5; do click 215 405 6; done
  wait_frames 40; shot tutorial-buy-an-upgrade
  click 1050 205 60; shot tutorial-done
}

# The late save, every popup and panel in turn. Escape closes the topmost popup; with none open it
# would open the settings, so each popup is closed exactly once.
late() {
  reset_replay "a late save: every popup and panel in turn"
  wait_frames 120; shot popup-daily-reward     # at the start: the daily reward over the offline earnings
  key Escape 40;  shot popup-offline-earnings
  key Escape 40
  event move 768 245; wait_frames 60; shot tooltip-statistics   # the pointer resting on an icon
  click 34 282;   shot popup-settings
  click 534 598 40; shot popup-rate             # the settings' "Rate the game"
  key Escape; key Escape
  click 34 342;   shot popup-achievements; key Escape
  click 1170 627; shot popup-creatures
  click 826 405 40; shot popup-need-previous    # a creature whose turn has not come
  key Escape; key Escape
  key Two;   shot tab-2
  key Three; shot tab-3
  key Four;  shot tab-4
  key One;   shot tab-1
  click 1050 40;  shot popup-prestige; key Escape
  click 690 184;  shot panel-bonus
  click 1005 405 40; shot dialog-no-genes; key Escape   # a cell look that costs more genes than there are
  click 1156 450 40; shot dialog-no-spores; key Escape  # one that costs spores
  click 1156 270 40; shot dialog-locked-look; key Escape # one behind videos
  click 299 556 20; shot lucky-spin-turning
  wait_frames 400; shot lucky-spin-prize
  key Escape 40;  shot panel-bonus-after-spin; key Escape
  click 547 22;   shot popup-crystal-shop; key Escape
  click 768 245;  shot popup-statistics; key Escape
  click 462 184;  shot panel-save                       # with the backup made by the first play
  click 720 349 40; shot popup-restore-confirm; key Escape   # its Restore asks first; Escape closes both
  click 578 184;  shot popup-time-travel; key Escape
  click 850 40 60; shot video-taps-x2                    # the boost offer plays its video
  wait_frames 520; shot video-taps-x2-end
  click 1224 47 60; shot video-reward
  click 1215 40 40; shot hidden-interface
}

# The virus: at a quarter second a frame it comes at about frame 560 and waits where the log says
# (664,278 with this save and seed); three taps burst it into its reward offer.
virus() {
  reset_replay "the virus and its reward offer"
  wait_frames 40; key Escape 10; key Escape 10
  frame=600; shot virus-waiting
  for _ in 1 2 3; do event move 664 278; wait_frames 1; event press; wait_frames 2; event release; wait_frames 2; done
  wait_frames 12; shot popup-virus-offer
}

# The gift for 200 taps, tapped with Space on the late save.
gift() {
  reset_replay "200 taps and the gift"
  wait_frames 40; key Escape 10; key Escape 10
  for _ in $(seq 1 210); do event down Space; wait_frames 1; event up Space; wait_frames 1; done
  wait_frames 40; shot popup-gift
}

# One more screen: the offer of a backup when the save can't be read.
recovery() { reset_replay "a save that can't be read"; frame=90; shot popup-recovery-offer; }

# Found in the scene builders and not captured, with why:
#   PopupPriceSelector        the extras' cells-or-video choice: this save's extras buy at once with cells
#   PopupUnlocked, PopupCreatureDone, PopupBuyCreature, PopupNoCrystals
#                             need a creature finishing, or one on offer, at the moment of the run
#   PopupVirusX2, PopupVirusTimeTravel   the virus's other offers: this seed's virus offers cells
#   PopupAfterX2, DialogVideoReward, DialogFreeReward, DialogShopLock, DialogSporesReward,
#   DialogSporesBuy           the free rewards here pay at once, with no dialog
#   NoConnection              the notice without network time; these runs always have a time server
#   the Showcase scene        it shows the build's version, which changes with every commit

started=$SECONDS
echo "captures: making the late save (sim --hours 6)"
"${game_cmd[@]}" sim --hours 6 --save "$work/late-sim" --save-at 2027-01-01T06:00:00Z > "$work/sim.log" 2>&1 \
  || { echo "captures: the sim failed:" >&2; tail -20 "$work/sim.log" >&2; exit 1; }
# Played once for a second half an hour later, so it holds a backup (written at quit, at the pinned clock).
reset_replay "one second of play, for a backup"
wait_frames 60
play backup en "$work/late-sim" 2027-01-01T06:30:00Z "$step"
late_save=$work/late-save
cp -r "$work/backup-en" "$late_save"
rm -rf "$late_save/screenshots" "$late_save/cellwright.log"* "$late_save/cellwright.lock"
# The same save with its store overwritten by garbage: the game moves it aside and offers the backup.
unreadable=$work/unreadable-save
cp -r "$late_save" "$unreadable"
rm -f "$unreadable"/prefs.db-*
head -c 4096 /dev/zero | tr '\0' 'x' > "$unreadable/prefs.db"

# The runs of each language go side by side, each on its own X server.
for lang in en ru; do
  ( fresh; play fresh "$lang" "" 2027-01-02T10:00:00Z "$step" ) &
  ( late;  play late "$lang" "$late_save" 2027-01-02T10:00:00Z "$step" ) &
  ( virus; play virus "$lang" "$late_save" 2027-01-02T10:00:00Z 0.25 ) &
  ( gift;  play gift "$lang" "$late_save" 2027-01-02T10:00:00Z "$step" ) &
  ( recovery; play recovery "$lang" "$unreadable" 2027-01-02T10:00:00Z "$step" ) &
done
failed=0
for job in $(jobs -p); do wait "$job" || failed=1; done
[[ $failed -eq 0 ]] || { echo "captures: a run failed" >&2; exit 1; }
sort -o "$out/manifest.txt" "$out/manifest.txt"
count=$(ls "$out"/*.png | wc -l)
echo "captures: $count captures in $out ($((SECONDS - started)) s); the list is in $out/manifest.txt"
