#!/usr/bin/env bash
# Builds the game for players: a self-contained folder per platform (the executable, its native
# Raylib library, content/ and the icons; no debug symbols) and an archive of each.
#
#   packaging/build-release.sh [--out DIR] [RID ...]
#
# RIDs: linux-x64, win-x64, osx-arm64 (default: all three). Output: DIR (default out/release) holds
# HarborRoll-<version>-<rid>/ and HarborRoll-<version>-<rid>.tar.gz (.zip for Windows).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$repo/out/release"
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "build-release: unknown argument \"$1\" (expected --out DIR or linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
cd "$repo"
version="$(dotnet msbuild src/HarborRoll/HarborRoll.csproj -getProperty:Version)"
mkdir -p "$out"

# The icon is drawn by the game's own code: write it once, before any build needs it.
icons="$out/icons"
rm -rf "$icons"
dotnet run --project src/HarborRoll -c Release -- --write-icons "$icons"

for rid in "${rids[@]}"; do
  name="HarborRoll-$version-$rid"
  dir="$out/$name"
  rm -rf "$dir" "$out/$name.tar.gz" "$out/$name.zip"
  extra=()
  [ "$rid" = win-x64 ] && extra+=("-p:ApplicationIcon=$icons/harborroll.ico")
  if [ "$rid" = linux-x64 ] && [ "$(uname -s)" = Linux ] && [ "$(uname -m)" = x86_64 ]; then
    # A native executable: no runtime to load and no JIT at start-up, and less memory in play. The
    # game's own assemblies, which it reads by reflection, are kept whole (see the project file).
    # Native code can only be built on the system it runs on, so the other platforms get the form below.
    dotnet publish src/HarborRoll -c Release -r "$rid" -o "$dir" \
      -p:PublishAot=true -p:DebugType=none -p:DebugSymbols=false "${extra[@]}"
  else
    # One file for the managed code, the framework trimmed of what the game never calls (the game's
    # own assemblies, which it reads by reflection, are kept whole) and compiled ahead of time so
    # that start-up does not wait for the JIT.
    dotnet publish src/HarborRoll -c Release -r "$rid" --self-contained -o "$dir" \
      -p:PublishSingleFile=true -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true \
      -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false "${extra[@]}"
  fi
  find "$dir" \( -name '*.pdb' -o -name '*.dbg' \) -delete

  case "$rid" in
    linux-*)
      mkdir -p "$dir/icons"
      cp "$icons"/harborroll-*.png "$dir/icons/"
      cp packaging/linux/harborroll.desktop packaging/linux/install.sh packaging/linux/uninstall.sh "$dir/"
      chmod +x "$dir/install.sh" "$dir/uninstall.sh" "$dir/HarborRoll"
      ;;
    win-*)
      cp "$icons/harborroll.ico" "$dir/"
      ;;
    osx-*)
      cp "$icons/harborroll-256.png" "$dir/harborroll.png"
      chmod +x "$dir/HarborRoll"
      ;;
  esac

  if [ "$rid" = win-x64 ]; then
    if command -v zip >/dev/null 2>&1; then
      (cd "$out" && zip -qr -X "$name.zip" "$name")
      archive="$out/$name.zip"
    else
      echo "$rid: $(du -sh "$dir" | cut -f1) in $dir (zip is not installed: no archive)"
      continue
    fi
  else
    tar -C "$out" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
    archive="$out/$name.tar.gz"
  fi
  echo "$rid: $(du -sh "$dir" | cut -f1) in $dir, $(du -h "$archive" | cut -f1) as $(basename "$archive")"
done
