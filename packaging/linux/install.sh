#!/usr/bin/env bash
# Installs this build of HarborRoll for the current user:
#   the game          PREFIX/HarborRoll/app/
#   the menu entry    PREFIX/applications/harborroll.desktop
#   the icons         PREFIX/icons/hicolor/NxN/apps/harborroll.png
# PREFIX is $XDG_DATA_HOME, else ~/.local/share, unless given with --prefix DIR. Every file and
# folder it makes is listed in PREFIX/HarborRoll/app/install-manifest.txt, which uninstall.sh reads
# to remove exactly those. Saves (prefs.json and the rest beside app/) are never touched.
# Installing over an earlier install removes that one first.
set -euo pipefail
here="$(realpath -- "$(dirname "$0")")"
prefix="${XDG_DATA_HOME:-$HOME/.local/share}"
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix="$2"; shift 2 ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown argument \"$1\" (expected --prefix DIR)" >&2; exit 2 ;;
  esac
done
prefix="$(realpath -m -- "$prefix")"
app="$prefix/HarborRoll/app"
manifest="$app/install-manifest.txt"

for f in HarborRoll libraylib.so content harborroll.desktop uninstall.sh icons; do
  [ -e "$here/$f" ] || { echo "install.sh: $here/$f is missing; run this from the unpacked release folder." >&2; exit 1; }
done

if [ -e "$app" ]; then
  if [ -f "$manifest" ] && [ -x "$app/uninstall.sh" ]; then
    echo "Removing the earlier install in $app first."
    "$app/uninstall.sh" --quiet
  elif [ -n "$(ls -A "$app" 2>/dev/null)" ]; then
    echo "install.sh: $app exists and was not made by this installer; move it away first." >&2
    exit 1
  fi
fi

made=()
# Makes a folder (and its missing parents), noting each one it created.
make_dir() {
  local missing=() d="$1"
  while [ ! -d "$d" ]; do missing=("$d" "${missing[@]}"); d="$(dirname "$d")"; done
  for d in "${missing[@]}"; do mkdir "$d"; made+=("d $d"); done
}
# Copies one file, noting it.
put() {
  make_dir "$(dirname "$2")"
  cp "$1" "$2"
  made+=("f $2")
}

make_dir "$prefix"
make_dir "$app"
put "$here/HarborRoll" "$app/HarborRoll"
chmod 755 "$app/HarborRoll"
put "$here/libraylib.so" "$app/libraylib.so"
put "$here/uninstall.sh" "$app/uninstall.sh"
chmod 755 "$app/uninstall.sh"
while IFS= read -r -d '' f; do
  rel="${f#"$here"/}"
  put "$f" "$app/$rel"
done < <(find "$here/content" -type f -print0 | sort -z)

for png in "$here"/icons/harborroll-*.png; do
  size="$(basename "$png" .png)"; size="${size#harborroll-}"
  put "$png" "$prefix/icons/hicolor/${size}x${size}/apps/harborroll.png"
done

# The menu entry starts the installed executable by its full path, quoted and escaped for the
# desktop's Exec parser (quotes, backticks, dollars and backslashes escaped inside the quotes, every
# backslash doubled again as the file's string escape, and % written %%).
entry="$prefix/applications/harborroll.desktop"
make_dir "$(dirname "$entry")"
quoted=""
path="$app/HarborRoll"
for ((i = 0; i < ${#path}; i++)); do
  c="${path:i:1}"
  case "$c" in
    '"'|'`'|'$') quoted+='\\'"$c" ;;
    '\') quoted+='\\\\' ;;
    '%') quoted+='%%' ;;
    *) quoted+="$c" ;;
  esac
done
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$quoted" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/harborroll.desktop" > "$entry"
made+=("f $entry")

printf '%s\n' "${made[@]}" > "$manifest"
echo "HarborRoll is installed in $app; it is in the desktop's game menu."
echo "Uninstall with: $app/uninstall.sh"
