#!/bin/bash
# Takes the pictures of the locked game's own policy page for docs/ from the real window under
# Xvfb: the gate asking its words, the privacy policy's first screen in English, and a sheet of
# the first screen in every shipped language.
#   tools/x11/policy_screenshots.sh src/ToyPhone.Desktop/bin/Debug/net10.0/toyphone.dll docs
set -euo pipefail
game=$(realpath "$1"); out=$(realpath "$2")
work=$(mktemp -d)
shoot() { # language, script lines...
  local code=$1; shift
  printf '%s\n' "$@" > "$work/$code.txt"
  # The language as a grown-up chose it at an earlier start, stored in the data folder.
  mkdir -p "$work/data-$code"
  printf '{"Language": {"kind": "text", "value": "%s"}}\n' "$code" > "$work/data-$code/settings.json"
  timeout 120 xvfb-run -a -s "-screen 0 900x1600x24" dotnet "$game" --lock on \
    --data-dir "$work/data-$code" --seed 1 --script "$work/$code.txt" >"$work/$code.log" 2>&1 || { tail -5 "$work/$code.log"; exit 1; }
}
shoot en "wait 1" "tap privacyPolicyBtn" "tap digits/1" "tap digits/9" "tap digits/8" "tap digits/0" "wait 0.5" \
  "screenshot $work/gate-words.png" "answer" "wait 1" "screenshot $work/policy-page-en.png" "quit"
for folder in assets/languages/*/; do
  code=$(basename "$folder")
  shoot "$code" "wait 1" "tap privacyPolicyBtn" "answer" "wait 1" "screenshot $work/page-$code.png" "quit"
done
convert "$work/gate-words.png" -resize 60% PNG8:"$out/gate-words.png"
convert "$work/policy-page-en.png" -resize 60% PNG8:"$out/policy-page-en.png"
montage "$work"/page-*.png -resize 280x -tile 7x -geometry +6+6 -background '#2b2340' PNG8:"$out/policy-pages.png"
rm -rf "$work"
