#!/usr/bin/env bash
# Checks a linux-x64 release archive the way a player would use it, away from the source tree:
# unpacks it into a scratch folder, plays level 1 headless with the route bot, validates the menu
# entry, installs it under a scratch prefix beside an existing save, runs the installed copy's
# menus and plays all its levels, uninstalls, and checks that exactly the save is left.
#   packaging/check-linux-release.sh ARCHIVE.tar.gz
set -euo pipefail
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
scratch="$(mktemp -d "${TMPDIR:-/tmp}/harborroll-release.XXXXXX")"
trap 'rm -rf "$scratch"' EXIT
fail() { echo "check-linux-release: $*" >&2; exit 1; }

cd "$scratch"
tar -xzf "$archive"
build="$(find "$scratch" -mindepth 1 -maxdepth 1 -type d -name 'HarborRoll-*' | head -1)"
[ -n "$build" ] || fail "no HarborRoll-* folder in $archive"
if find "$build" -name '*.pdb' | grep -q .; then fail "debug symbols in the release"; fi
for f in HarborRoll libraylib.so content/scenes/build.json content/materials.json icons/harborroll-256.png harborroll.desktop install.sh uninstall.sh; do
  [ -e "$build/$f" ] || fail "$f is missing from the release"
done

version="$("$build/HarborRoll" --version)"
echo "$version"
[[ "$version" =~ ^HarborRoll\ [0-9]+\.[0-9]+\.[0-9]+ ]] || fail "--version printed \"$version\""
"$build/HarborRoll" --help | grep -q "on this machine /" || fail "--help does not name the data folder"
"$build/HarborRoll" --headless --autoplay 1 --data-dir "$scratch/data"
# The log opens with the version and says where the saves and the log are.
head -1 "$scratch/data/harborroll.log" | grep -qF "${version}," || fail "the log's first line is not the version: $(head -1 "$scratch/data/harborroll.log")"
sed -n 2p "$scratch/data/harborroll.log" | grep -qF "Saves: $scratch/data/prefs.json; log: $scratch/data/harborroll.log." || \
  fail "the log's second line does not give the paths: $(sed -n 2p "$scratch/data/harborroll.log")"

desktop-file-validate "$build/harborroll.desktop"

# Install under a prefix with a space in it, next to a save the player already has.
prefix="$scratch/share dir"
mkdir -p "$prefix/HarborRoll"
echo '{"gem": 7}' > "$prefix/HarborRoll/prefs.json"
"$build/install.sh" --prefix "$prefix"
entry="$prefix/applications/harborroll.desktop"
desktop-file-validate "$entry"
grep -qxF "Exec=\"$prefix/HarborRoll/app/HarborRoll\"" "$entry" || fail "the installed entry does not start the installed game: $(grep ^Exec= "$entry")"
for size in 16 32 48 64 128 256; do
  [ -f "$prefix/icons/hicolor/${size}x${size}/apps/harborroll.png" ] || fail "the ${size} px icon is not installed"
done
# The installed copy, started from elsewhere: the home, level-select and finale screens, then every level
# (each scene is read and made by reflection, which must survive the framework's trimming).
(cd / && "$prefix/HarborRoll/app/HarborRoll" --headless --scene 0 --frames 180 --data-dir "$scratch/data-home")
(cd / && "$prefix/HarborRoll/app/HarborRoll" --headless --scene 1 --frames 180 --data-dir "$scratch/data-select")
(cd / && "$prefix/HarborRoll/app/HarborRoll" --headless --scene 44 --frames 300 --data-dir "$scratch/data-finale")
(cd / && "$prefix/HarborRoll/app/HarborRoll" --headless --autoplay all --data-dir "$scratch/data-installed")
if grep -E " (WARN |ERROR) " "$scratch"/data-{home,select,finale,installed}/harborroll.log; then fail "the installed copy logged the warnings or errors above"; fi

# A second install replaces the first.
"$build/install.sh" --prefix "$prefix"

"$prefix/HarborRoll/app/uninstall.sh"
left="$(cd "$prefix" && find . -mindepth 1 | sort | tr '\n' ' ')"
[ "$left" = "./HarborRoll ./HarborRoll/prefs.json " ] || fail "uninstall left the wrong files: $left"
[ "$(cat "$prefix/HarborRoll/prefs.json")" = '{"gem": 7}' ] || fail "uninstall changed the save"
echo "check-linux-release: $(basename "$archive") plays from outside the source tree, installs and uninstalls cleanly."
