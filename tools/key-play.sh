#!/usr/bin/env bash
# Plays one level in a real window with real keys: sends a plan of timed key holds through xdotool,
# screenshots the window every half second while it runs and lays the shots out in a contact strip.
# A person writes the plan from what the strip shows, runs it again and refines it where the ball
# went wrong, as a player learns a level. Nothing in the game is driven but its keys.
#
#   tools/key-play.sh [-d DISPLAY] [-s WxH] [-f FPS] [-i SECONDS] [-o DIR] [-B] LEVEL PLANFILE
#
#   LEVEL     the level number (1-42); the game starts in it directly (--scene LEVEL+1)
#   PLANFILE  one step a line, run in order ('#' starts a comment; '-' reads the plan from stdin):
#               Up 1.2          hold a key for 1.2 s (Up Down Left Right, W A S D, ...)
#               Up+Right 0.5    hold two keys together for 0.5 s
#               wait 0.5        hold nothing for 0.5 s
#               P               tap a key (P pauses and resumes, C and X turn the camera)
#               shot            take a screenshot now as well
#   -d        the X display to start Xvfb on (default :71); nothing else may use it
#   -s        window size (default 800x450; the screen is made exactly this size)
#   -f        frame-rate cap passed to the game as --fps (default 30, kind to the software renderer)
#   -i        seconds between screenshots (default 0.5)
#   -o        folder for the shots, the strip (strip.png), the game's log and its data folder
#             (default /tmp/key-play-LEVEL)
#   -B        do not build first (the game already built; quicker between tries of one plan)
#
# The game gets a fresh data folder each run, so it starts with full lives and no saved progress.
# Shots are named by the milliseconds since the plan started (shot-000500.png ...); the strip labels
# each with its time in seconds, so a step of the plan can be matched to what the ball did then.
# The game keeps running 1.5 s after the plan's last step, then is closed. Prints the strip's path and
# the game log's lines about lives, checkpoints and the boat.
# Needs Xvfb, xdotool and ImageMagick (import, montage).
set -euo pipefail

display=:71
size=800x450
fps=30
interval=0.5
out=
build=1
while getopts "d:s:f:i:o:Bh" opt; do
    case $opt in
        d) display=$OPTARG ;;
        s) size=$OPTARG ;;
        f) fps=$OPTARG ;;
        i) interval=$OPTARG ;;
        o) out=$OPTARG ;;
        B) build= ;;
        *) sed -n '2,30p' "$0"; exit 2 ;;
    esac
done
shift $((OPTIND - 1))
[ $# -eq 2 ] || { sed -n '2,30p' "$0"; exit 2; }
level=$1
plan=$2
[[ $level =~ ^[0-9]+$ ]] && [ "$level" -ge 1 ] || { echo "key-play: LEVEL must be a level number" >&2; exit 2; }
[ "$plan" = - ] || [ -f "$plan" ] || { echo "key-play: no plan file $plan" >&2; exit 2; }
for tool in Xvfb xdotool import montage; do
    command -v "$tool" >/dev/null || { echo "key-play: $tool is needed" >&2; exit 1; }
done

root=$(cd "$(dirname "$0")/.." && pwd)
out=${out:-/tmp/key-play-$level}
rm -rf "$out"
mkdir -p "$out/shots"
steps=$out/plan.txt
if [ "$plan" = - ]; then cat >"$steps"; else cp "$plan" "$steps"; fi

if [ -n "$build" ]; then
    dotnet build "$root/src/HarborRoll" -v quiet -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log" >&2; exit 1; }
fi

export DISPLAY=$display
Xvfb "$display" -screen 0 "${size}x24" -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
game=
shooter=
held=
cleanup() {
    set +e
    for k in $held; do xdotool keyup "$k" 2>/dev/null || true; done
    if [ -n "$shooter" ]; then kill "$shooter" 2>/dev/null; wait "$shooter" 2>/dev/null; fi
    if [ -n "$game" ]; then kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; fi
    kill "$xvfb" 2>/dev/null || true
}
trap cleanup EXIT
sleep 1

now_ms() { date +%s%3N; }
launch=$(now_ms)
"$root/src/HarborRoll/bin/Debug/net10.0/HarborRoll" --windowed "$size" --fps "$fps" \
    --data-dir "$out/data" --scene $((level + 1)) >"$out/game.log" 2>&1 &
game=$!

# The plan starts a fixed 2.5 s after the level's first frame (the game logs when that was, in ms
# since launch), so rafts, saws and ferries stand at the same point of their cycle in every run and a
# plan's timing carries over from one try to the next.
first=
for _ in $(seq 120); do
    first=$(sed -n 's/.*Start-up.*first frame \([0-9]*\).*/\1/p' "$out/data/harborroll.log" 2>/dev/null | tail -1 || true)
    [ -n "$first" ] && break
    kill -0 "$game" 2>/dev/null || break
    sleep 0.25
done
[ -n "$first" ] || { echo "key-play: the game did not start (see $out/game.log)" >&2; exit 1; }
w=${size%x*}
h=${size#*x}
xdotool mousemove $((w / 2)) $((h / 2))
wait_ms=$((launch + first + 2500 - $(now_ms)))
[ "$wait_ms" -gt 0 ] && sleep "$((wait_ms / 1000)).$(printf %03d $((wait_ms % 1000)))"
start=$(now_ms)
shoot() { import -window root "$out/shots/shot-$(printf %06d $(($(now_ms) - start))).png" 2>/dev/null || true; }
(
    while :; do
        shoot &
        sleep "$interval"
    done
) &
shooter=$!

while IFS= read -r line || [ -n "$line" ]; do
    line=${line%%#*}
    read -r what secs _ <<<"$line" || true
    [ -z "${what:-}" ] && continue
    case $what in
        wait) sleep "${secs:-0}" ;;
        shot) shoot ;;
        *)
            IFS=+ read -r -a keys <<<"$what"
            if [ -z "${secs:-}" ]; then
                xdotool key "${keys[@]}"
            else
                held="${keys[*]}"
                xdotool keydown "${keys[@]}"
                sleep "$secs"
                xdotool keyup "${keys[@]}"
                held=
            fi
            ;;
    esac
done <"$steps"
sleep 1.5
shoot
kill "$shooter" 2>/dev/null || true
wait "$shooter" 2>/dev/null || true
shooter=
kill "$game" 2>/dev/null || true
wait "$game" 2>/dev/null || true
game=

# The strip: every shot labelled with its time in seconds, eight a row.
labels=()
for f in "$out"/shots/shot-*.png; do
    ms=$(basename "$f" .png)
    ms=$((10#${ms#shot-}))
    labels+=(-label "$((ms / 1000)).$(((ms % 1000) / 100))s" "$f")
done
font=$(fc-match -f '%{file}' sans 2>/dev/null || true)
montage ${font:+-font "$font"} "${labels[@]}" -tile 8x -geometry 320x180+2+2 -pointsize 14 "$out/strip.png"
echo "$out/strip.png"
log=$(find "$out/data" -name '*.log' 2>/dev/null | head -1)
if [ -n "$log" ]; then
    grep -i -E 'life|lives|checkpoint|boat|complete|fell|died|respawn' "$log" | tail -20 || true
fi
