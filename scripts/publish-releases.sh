#!/usr/bin/env bash
# Makes a self-contained release folder of the game for each desktop platform:
#   scripts/publish-releases.sh [OUTPUT]     (default: artifacts/release)
# Each folder holds the executable with the .NET runtime, SDL2 and OpenAL beside it, the assets/ folder
# and appsettings.json. Only linux-x64 can be run on this machine; the others are built, not run.
set -euo pipefail
cd "$(dirname "$0")/.."

out="${1:-artifacts/release}"
rids=(linux-x64 win-x64 osx-arm64 osx-x64)

# The files a folder needs beside its executable, by platform.
needs() {
  case "$1" in
    win-*) echo "MeritPk.Desktop.exe SDL2.dll openal.dll" ;;
    osx-*) echo "MeritPk.Desktop libSDL2-2.0.0.dylib libopenal.dylib" ;;
    *) echo "MeritPk.Desktop libSDL2-2.0.so.0 libopenal.so" ;;
  esac
}

for rid in "${rids[@]}"; do
  dir="$out/$rid"
  rm -rf "$dir"
  echo "== $rid"
  dotnet publish src/MeritPk.Desktop -c Release -r "$rid" --self-contained -o "$dir" -p:DebugType=none -nologo -v:q \
    -p:DisableTransitiveFrameworkReferenceDownloads=true
  for file in $(needs "$rid") appsettings.json assets/Data/item.json; do
    [ -e "$dir/$file" ] || { echo "$dir lacks $file" >&2; exit 1; }
  done
done

echo "== release folders"
for rid in "${rids[@]}"; do
  printf '%s\t%s\n' "$(du -sh "$out/$rid" | cut -f1)" "$out/$rid"
done
