#!/usr/bin/env bash
# Removes what install.sh put in place, as listed in its manifest: the game's files under
# PREFIX/HarborRoll/app, the menu entry and the icons, and the folders install.sh made if they are
# empty now. Saves and the log (beside app/, in PREFIX/HarborRoll) stay.
#   uninstall.sh [--prefix DIR] [--quiet]
# Without --prefix: the install this script sits in, else $XDG_DATA_HOME or ~/.local/share.
set -euo pipefail
here="$(realpath -- "$(dirname "$0")")"
prefix=""
quiet=0
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "uninstall.sh: --prefix needs a folder" >&2; exit 2; }; prefix="$2"; shift 2 ;;
    --quiet) quiet=1; shift ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "uninstall.sh: unknown argument \"$1\" (expected --prefix DIR or --quiet)" >&2; exit 2 ;;
  esac
done
if [ -z "$prefix" ]; then
  if [ -f "$here/install-manifest.txt" ]; then
    prefix="$(dirname "$(dirname "$here")")"
  else
    prefix="${XDG_DATA_HOME:-$HOME/.local/share}"
  fi
fi
[ -d "$prefix" ] || { echo "uninstall.sh: $prefix does not exist; nothing is installed there." >&2; exit 1; }
prefix="$(realpath -- "$prefix")"
app="$prefix/HarborRoll/app"
manifest="$app/install-manifest.txt"
[ -f "$manifest" ] || { echo "uninstall.sh: no install found in $app (no install-manifest.txt)." >&2; exit 1; }

# Only paths an install can have made are removed, whatever the manifest says.
our_file() {
  case "$1" in
    *'/../'*|*'/..') return 1 ;;
    "$app"/*|"$prefix/applications/harborroll.desktop"|"$prefix"/icons/hicolor/*/apps/harborroll.png) return 0 ;;
  esac
  return 1
}
our_dir() {
  case "$1" in
    *'/../'*|*'/..') return 1 ;;
    "$prefix"|"$app"|"$app"/*|"$prefix/HarborRoll"|"$prefix/applications"|"$prefix/icons"|"$prefix/icons/hicolor") return 0 ;;
    "$prefix"/icons/hicolor/*/apps|"$prefix"/icons/hicolor/*) return 0 ;;
  esac
  # The folders leading to a prefix that did not exist yet.
  case "$prefix" in
    "$1"/*) return 0 ;;
  esac
  return 1
}

dirs=()
while IFS= read -r line; do
  kind="${line%% *}"; path="${line#* }"
  case "$kind" in
    f) if our_file "$path"; then rm -f -- "$path"; else echo "uninstall.sh: leaving $path alone (install.sh writes no such file)." >&2; fi ;;
    d) if our_dir "$path"; then dirs=("$path" "${dirs[@]}"); else echo "uninstall.sh: leaving $path alone (install.sh makes no such folder)." >&2; fi ;;
  esac
done < "$manifest"
rm -f -- "$manifest"
# Folders last, deepest first, and only while empty (a save beside app/ keeps HarborRoll/ there).
for d in "${dirs[@]}"; do
  rmdir -- "$d" 2>/dev/null || true
done
[ "$quiet" = 1 ] || echo "HarborRoll is uninstalled from $prefix; saves in $prefix/HarborRoll (if any) are kept."
