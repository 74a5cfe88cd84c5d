#!/usr/bin/env bash
# Plays the game in a window with xdotool and counts how many quick inputs take effect: instant clicks
# (press and release back to back, as touchpads send them) and instant key taps.
#
#   tools/window-input-check.sh [DISPLAY]     (default :131; a display of its own is started on it)
#
# Home screen: an instant click on Settings opens it, an instant Escape closes it (20 trials each, the
# home panel restored with a held press when a quick one was lost). Level 1: P pauses and resumes,
# Escape pauses and resumes, a click on the pause button then on Resume (20 round trips each), and C
# turns the view (20 taps, each screenshot compared with the one before it).
# Needs Xvfb, xdotool and ImageMagick (import, convert, compare). Prints one line of figures per screen.
set -euo pipefail
display=${1:-:131}
export DISPLAY=$display
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
game=
cleanup() { [ -n "$game" ] && kill "$game" 2>/dev/null; kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
sleep 1
dotnet build "$root/src/HarborRoll" -v q >/dev/null

start() {
  "$root/src/HarborRoll/bin/Debug/net10.0/HarborRoll" --windowed 1280x720 --data-dir "$work/data-$1" --scene "$1" >"$work/log-$1" 2>&1 &
  game=$!
  sleep 8
}
stop() { kill "$game" 2>/dev/null || true; wait "$game" 2>/dev/null || true; game=; }
shot() { import -window root "$work/px.png"; }
channel() { convert "$work/px.png" -format "%[fx:int(255*p{$1}.$2)]" info:; }
home() { shot; [ "$(channel 550,300 r)" -gt 200 ]; }
paused() { shot; local rb; rb=$(convert "$work/px.png" -format '%[fx:int(255*p{640,110}.r)] %[fx:int(255*p{640,110}.b)]' info:); [ "${rb#* }" -gt 180 ] && [ "${rb% *}" -lt 120 ]; }
slowesc() { xdotool keydown Escape; sleep 0.1; xdotool keyup Escape; sleep 0.4; }

start 0
xdotool mousemove 900 450; sleep 0.3
clicks=0; keys=0
for _ in $(seq 20); do
  xdotool click 1; sleep 0.4
  if ! home; then clicks=$((clicks + 1)); slowesc; fi
done
for _ in $(seq 20); do
  xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.4
  home && continue
  xdotool key Escape; sleep 0.4
  if home; then keys=$((keys + 1)); else slowesc; fi
done
stop
echo "home: instant click opened Settings $clicks/20; instant Escape closed it $keys/20"

start 2
xdotool mousemove 640 400; sleep 0.3
p=0; e=0; c=0; turns=0
for _ in $(seq 20); do
  xdotool key p; sleep 0.35; if paused; then p=$((p + 1)); fi
  xdotool key p; sleep 0.35; if ! paused; then p=$((p + 1)); fi
done
for _ in $(seq 20); do
  xdotool key Escape; sleep 0.35; if paused; then e=$((e + 1)); fi
  xdotool key Escape; sleep 0.35; if ! paused; then e=$((e + 1)); fi
done
for _ in $(seq 20); do
  xdotool mousemove 1218 57 click 1; sleep 0.35; if paused; then c=$((c + 1)); fi
  xdotool mousemove 640 340 click 1; sleep 0.35; if ! paused; then c=$((c + 1)); fi
done
xdotool mousemove 640 400
import -window root "$work/prev.png"
for _ in $(seq 20); do
  xdotool key c; sleep 1.0
  import -window root "$work/cur.png"
  # The water moves too (about 1700 between two still frames); a quarter turn changes far more.
  d=$(compare -metric RMSE "$work/prev.png" "$work/cur.png" null: 2>&1 | sed 's/[ .].*//' || true)
  if [ "${d:-0}" -gt 4000 ]; then turns=$((turns + 1)); fi
  cp "$work/cur.png" "$work/prev.png"
done
stop
echo "level 1: P paused/resumed $p/40; Escape $e/40; pause button then Resume $c/40; C turned the view $turns/20"
