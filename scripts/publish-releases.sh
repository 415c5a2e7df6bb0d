#!/usr/bin/env bash
# Makes a self-contained release of the game for each desktop platform, as a folder and as an archive:
#   scripts/publish-releases.sh [OUTPUT]     (default: artifacts/release)
# Each release holds the executable with the .NET runtime, SDL2 and OpenAL beside it, the assets/ folder and
# appsettings.json. linux-x64 and win-x64 are plain folders (archived as .tar.gz and .zip); each macOS release is
# an app bundle, "Merit PK.app", with all of that in Contents/MacOS, where the game looks for it (archived as .zip).
set -euo pipefail
cd "$(dirname "$0")/.."

out="${1:-artifacts/release}"
rids=(linux-x64 win-x64 osx-arm64 osx-x64)
app="Merit PK.app"
command -v zip >/dev/null || { echo "publish-releases.sh needs zip (Debian: zip)" >&2; exit 1; }

# The files a release needs beside its executable, by platform.
needs() {
  case "$1" in
    win-*) echo "MeritPk.Desktop.exe SDL2.dll openal.dll" ;;
    osx-*) echo "MeritPk.Desktop libSDL2-2.0.0.dylib libopenal.dylib" ;;
    *) echo "MeritPk.Desktop libSDL2-2.0.so.0 libopenal.so" ;;
  esac
}

# Where the executable and its files go in a release folder.
payload() {
  case "$1" in
    osx-*) echo "$out/$1/$app/Contents/MacOS" ;;
    *) echo "$out/$1" ;;
  esac
}

info_plist() {
  cat <<'EOF'
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>zh_CN</string>
  <key>CFBundleDisplayName</key><string>Merit PK</string>
  <key>CFBundleExecutable</key><string>MeritPk.Desktop</string>
  <key>CFBundleIconFile</key><string>MeritPk</string>
  <key>CFBundleIdentifier</key><string>io.github.meritpk.desktop</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleName</key><string>Merit PK</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>1.0</string>
  <key>CFBundleVersion</key><string>1</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
}

for rid in "${rids[@]}"; do
  rm -rf "${out:?}/$rid"
  dir=$(payload "$rid")
  echo "== $rid"
  # Compiled ahead of time (ready to run): the window shows its first screen sooner than with every method
  # compiled as it is first called.
  dotnet publish src/MeritPk.Desktop -c Release -r "$rid" --self-contained -o "$dir" -p:DebugType=none -p:PublishReadyToRun=true -nologo -v:q \
    -p:DisableTransitiveFrameworkReferenceDownloads=true
  for file in $(needs "$rid") appsettings.json assets/Data/item.json; do
    [ -e "$dir/$file" ] || { echo "$dir lacks $file" >&2; exit 1; }
  done
  case "$rid" in
    osx-*)
      contents="$out/$rid/$app/Contents"
      mkdir -p "$contents/Resources"
      cp src/MeritPk.Desktop/Icon/MeritPk.icns "$contents/Resources/"
      info_plist >"$contents/Info.plist"
      printf 'APPL????' >"$contents/PkgInfo"
      chmod +x "$contents/MacOS/MeritPk.Desktop"
      ;;
  esac
done

echo "== archives"
for rid in "${rids[@]}"; do
  rm -f "$out/MeritPk-$rid".*
  case "$rid" in
    linux-*) tar -C "$out" -czf "$out/MeritPk-$rid.tar.gz" "$rid" ;;
    # zip keeps the executable bits (-X leaves out the extra attributes, -y keeps symbolic links as links).
    win-*) (cd "$out" && zip -qryX "MeritPk-$rid.zip" "$rid") ;;
    osx-*) (cd "$out/$rid" && zip -qryX "../MeritPk-$rid.zip" "$app") ;;
  esac
done

echo "== releases"
du -sh "$out"/MeritPk-* "${rids[@]/#/$out/}"
