#!/usr/bin/env bash
# Kills the game with SIGKILL while it saves, again and again, and checks after every kill that no
# save was damaged and no progress went backwards.
#
#   tools/kill-loop.sh [-n KILLS] [-l LEVELS]
#
#   -n  how many kills (default 50)
#   -l  the levels the route bot plays each run, as for --autoplay (default 1-3)
#
# Each run plays headless from the same data folder and is killed after a random 0.3 to 3 s: in the
# middle of a level, a gem pick-up or a save. After each kill: prefs.json and gameservices.json (when
# present) must parse as JSON objects, no file may have been set aside as damaged, no temporary file
# may be left once the next run has started, and "levelReached" and "gem" must not be lower than
# after the previous run. Exit 0 when every check held, 1 otherwise.
set -uo pipefail

kills=50
levels=1-3
while getopts "n:l:h" opt; do
    case $opt in
        n) kills=$OPTARG ;;
        l) levels=$OPTARG ;;
        *) sed -n '2,14p' "$0"; exit 2 ;;
    esac
done

root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build -c Release "$root/src/HarborRoll" -v q -nologo > /dev/null || exit 1
exe="$root/src/HarborRoll/bin/Release/net10.0/HarborRoll"
data=$(mktemp -d /tmp/harborroll-kill-XXXXXX)
damaged=0
lost=0
last_level=0
last_gem=0

read_values() {
    python3 - "$data" <<'PY'
import json, os, sys
data = sys.argv[1]
bad = []
values = {}
for name in ("prefs.json", "gameservices.json"):
    path = os.path.join(data, name)
    if not os.path.exists(path):
        continue
    try:
        with open(path, "rb") as f:
            doc = json.loads(f.read().decode("utf-8"))
        if not isinstance(doc, dict):
            raise ValueError("not an object")
        if name == "prefs.json":
            values = doc
    except Exception as e:
        bad.append(f"{name}: {e}")
aside = [n for n in os.listdir(data) if ".corrupt-" in n]
print(len(bad) + len(aside), values.get("levelReached", 0), values.get("gem", 0), "; ".join(bad + aside))
PY
}

for ((i = 1; i <= kills; i++)); do
    "$exe" --headless --autoplay "$levels" --data-dir "$data" > /dev/null 2>&1 &
    pid=$!
    sleep "$(python3 -c 'import random; print(round(random.uniform(0.3, 3.0), 2))')"
    kill -9 "$pid" 2> /dev/null
    wait "$pid" 2> /dev/null
    read -r bad level gem why <<< "$(read_values)"
    if [[ $bad -gt 0 ]]; then
        damaged=$((damaged + 1))
        echo "kill $i: damaged: $why"
    fi
    if [[ $level -lt $last_level || $gem -lt $last_gem ]]; then
        lost=$((lost + 1))
        echo "kill $i: progress went back: levelReached $last_level -> $level, gem $last_gem -> $gem"
    fi
    last_level=$level
    last_gem=$gem
done

# A temporary file a kill left behind is removed by the next start.
"$exe" --headless --frames 1 --data-dir "$data" > /dev/null 2>&1
leftover=$(find "$data" -name '*.tmp' | wc -l)
echo "$kills kills: $damaged with a damaged save, $lost with progress lost, $leftover temporary files left after a clean start; levelReached $last_level, gem $last_gem (data in $data)"
[[ $damaged -eq 0 && $lost -eq 0 && $leftover -eq 0 ]]
