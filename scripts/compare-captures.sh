#!/usr/bin/env bash
# Compares two folders of captures (scripts/captures.sh) image by image: the pixels that differ in
# each and the largest channel difference, then a total. Exit 1 if any image differs or is missing.
set -euo pipefail
exec python3 "$(dirname "$0")/compare-captures.py" "$@"
