#!/usr/bin/env bash
# Contact sheet of the levels: for each level one screenshot at its start (with the chapter and title
# banner) and one halfway along the route bot's run, laid out one chapter (seven levels) per row.
#
#   tools/contact-sheet.sh [-o FILE] [-j JOBS] [-s WxH] [LEVELS]
#
#   LEVELS  as for --autoplay: "all" (default), "8", "8-14", "1,8,15"
#   -o      the sheet to write (default contact-sheet.png)
#   -j      levels shot at the same time (default 2; more makes the frame rate, and so the halfway
#           point, less steady on a slow machine)
#   -s      size of each screenshot window (default 480x270)
#
# Needs a display (it runs each shot under xvfb-run when one is installed) and ImageMagick's montage.
# The halfway shot: the bot first plays the levels headless to learn each one's time, then plays each
# level in a window for half that time at 60 frames a second and takes the last frame.
set -euo pipefail

out=contact-sheet.png
jobs=2
size=480x270
while getopts "o:j:s:h" opt; do
    case $opt in
        o) out=$OPTARG ;;
        j) jobs=$OPTARG ;;
        s) size=$OPTARG ;;
        *) sed -n '2,16p' "$0"; exit 2 ;;
    esac
done
shift $((OPTIND - 1))
levels=${1:-all}

root=$(cd "$(dirname "$0")/.." && pwd)
command -v montage >/dev/null || { echo "contact-sheet: ImageMagick's montage is needed" >&2; exit 1; }

work=$(mktemp -d "${TMPDIR:-/tmp}/harborroll-sheet.XXXXXX")
trap 'rm -rf "$work"' EXIT

echo "Building..." >&2
dotnet build "$root/src/HarborRoll" -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
game=$root/src/HarborRoll/bin/Debug/net10.0/HarborRoll.dll

# 1. The bot's time on each level, headless (fast): lines "Lv N: reached the boat in T s, ..." or
#    "Lv N: NOT completed (...) after T s, ...".
echo "Timing the levels with the route bot..." >&2
dotnet "$game" --headless --offline --autoplay "$levels" --data-dir "$work/bot" >"$work/bot.txt" 2>"$work/bot.err" || true
grep -E '^Lv [0-9]+:' "$work/bot.txt" | sed -E 's/^Lv ([0-9]+):.* (in|after) ([0-9.]+) s.*/\1 \3/' >"$work/times.txt"
[ -s "$work/times.txt" ] || { echo "contact-sheet: the bot played no level" >&2; cat "$work/bot.err" >&2; exit 1; }

run() {
    if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
        xvfb-run -a -s "-screen 0 1920x1080x24" "$@"
    else
        "$@"
    fi
}

# One screenshot, tried up to three times: parallel xvfb-run -a can pick the same display and lose.
snap() {
    local png=$1
    shift
    for try in 1 2 3; do
        run dotnet "$game" --windowed "$size" --offline "$@" --screenshot "$png" \
            --data-dir "$png.data" >"$png.log" 2>&1 || true
        [ -s "$png" ] && return 0
        sleep $((try * 2))
    done
    echo "contact-sheet: no screenshot for $(basename "$png") (see the game's output below)" >&2
    tail -5 "$png.log" >&2
}

shoot() {
    local level=$1 seconds=$2 scene=$(( $1 + 1 ))
    local name
    name=$(printf 'lv%02d' "$level")
    # At the start: 1.3 s in, when the banner is fully shown.
    snap "$work/$name-a.png" --scene "$scene" --frames 78
    # Halfway: the bot plays for half its time (the window runs at 60 frames a second).
    local frames
    frames=$(awk -v t="$seconds" 'BEGIN { f = int(t * 30); if (f < 60) f = 60; print f }')
    snap "$work/$name-b.png" --autoplay "$level" --frames "$frames"
    echo "Lv $level shot" >&2
}
export -f shoot snap run
export game work size

xargs -P "$jobs" -L 1 bash -c 'shoot "$0" "$1"' <"$work/times.txt"

# 2. The sheet: each level's two shots side by side, seven levels to a row.
tiles=()
while read -r level _; do
    name=$(printf 'lv%02d' "$level")
    for part in a b; do
        shot="$work/$name-$part.png"
        if [ ! -s "$shot" ]; then
            convert -size "$size" xc:'#402020' "$shot"
        fi
        tiles+=(-label "Lv $level $([ $part = a ] && echo start || echo halfway)" "$shot")
    done
done <"$work/times.txt"

font=()
if command -v fc-match >/dev/null; then
    file=$(fc-match -f '%{file}' sans 2>/dev/null || true)
    [ -n "$file" ] && font=(-font "$file")
fi
count=$(wc -l <"$work/times.txt")
columns=$(( count < 7 ? count * 2 : 14 ))
montage "${tiles[@]}" "${font[@]}" -tile "${columns}x" -geometry "${size}+3+3" -background '#1b1b1b' -fill '#e8e8e8' \
    -pointsize 14 "$out"
echo "Wrote $out ($count levels)." >&2
