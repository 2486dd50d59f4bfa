#!/usr/bin/env bash
# Builds what players install, under publish/ (or --out DIR):
#   linux    publish/linux-x64/ and publish/skydash_VERSION_amd64.deb (dpkg-deb, no network)
#   windows  publish/win-x64/ (SkyDash.Desktop.exe: no console window, the icon embedded)
#   macos    publish/osx-arm64/ and publish/SkyDash.app (Info.plist, the icon, the game in Contents/MacOS)
# Each is self-contained (no .NET needed to run it) and carries no .pdb or .xml files.
set -euo pipefail
cd "$(dirname "$0")/.."

usage() { echo "usage: packaging/publish.sh linux|windows|macos... [--out DIR]" >&2; exit 2; }
out=publish
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    linux|windows|macos) targets+=("$1") ;;
    --out) [ $# -ge 2 ] || usage; out=$2; shift ;;
    *) usage ;;
  esac
  shift
done
[ ${#targets[@]} -gt 0 ] || usage
mkdir -p "$out"
out=$(cd "$out" && pwd)

id=org.skydash.SkyDash
version=$(sed -n 's/.*"GameVersion": *"\([^"]*\)".*/\1/p' Assets/GameMain/Configs/BuildInfo.json)
[ -n "$version" ] || { echo "no GameVersion in Assets/GameMain/Configs/BuildInfo.json" >&2; exit 1; }

publish() { # rid folder
  rm -rf "$2"
  dotnet publish src/SkyDash.Desktop -c Release -r "$1" --self-contained -o "$2" -nologo \
    -p:DebugType=none -p:GenerateDocumentationFile=false -p:SatelliteResourceLanguages=en -p:PublishReadyToRun=true
  # The content's own .xml files (dictionaries) are under Assets/ and stay.
  find "$2" -maxdepth 1 \( -name '*.pdb' -o -name '*.xml' -o -name '*.dbg' \) -delete
}

linux() {
  local app=$out/linux-x64 root=$out/deb-root
  publish linux-x64 "$app"
  rm -rf "$root"
  mkdir -p "$root/DEBIAN" "$root/usr/lib/skydash" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/metainfo"
  cp -a "$app/." "$root/usr/lib/skydash/"
  # A script, not a symlink: it finds the game beside itself, so the tree also runs where it was unpacked.
  cat >"$root/usr/bin/skydash" <<'EOF'
#!/bin/sh
here=$(dirname "$(readlink -f "$0")")
exec "$here/../lib/skydash/SkyDash.Desktop" "$@"
EOF
  chmod 755 "$root/usr/bin/skydash"
  cp packaging/linux/$id.desktop "$root/usr/share/applications/"
  cp packaging/linux/$id.metainfo.xml "$root/usr/share/metainfo/"
  for png in Assets/GameMain/Icons/SkyDash_*.png; do
    size=${png##*_}; size=${size%.png}
    mkdir -p "$root/usr/share/icons/hicolor/${size}x${size}/apps"
    cp "$png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/$id.png"
  done
  local kb
  kb=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
  cat >"$root/DEBIAN/control" <<EOF
Package: skydash
Version: $version
Architecture: amd64
Maintainer: SkyDash maintainers <maintainers@skydash.invalid>
Installed-Size: $kb
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libssl3 | libssl1.1, libgl1, libgl1-mesa-dri, libx11-6, libxcursor1, libxrandr2, libxinerama1, libxi6, libasound2
Section: games
Priority: optional
Description: racing game over the sea with gliding wings
 Run along a winding road over the sea, leap off to glide on wings that
 shrink as you glide and grow with every pick-up, and beat five computer
 opponents to the podium. One mouse drag steers.
EOF
  chmod -R u+rwX,go+rX,go-w "$root"
  dpkg-deb --root-owner-group -Zxz --build "$root" "$out/skydash_${version}_amd64.deb" >/dev/null
  rm -rf "$root"
  echo "built $out/skydash_${version}_amd64.deb"
}

windows() {
  publish win-x64 "$out/win-x64"
  echo "built $out/win-x64/SkyDash.Desktop.exe"
}

macos() {
  local app=$out/SkyDash.app
  publish osx-arm64 "$out/osx-arm64"
  rm -rf "$app"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  cp -a "$out/osx-arm64/." "$app/Contents/MacOS/"
  cp Assets/GameMain/Icons/SkyDash.icns "$app/Contents/Resources/SkyDash.icns"
  cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>SkyDash</string>
  <key>CFBundleDisplayName</key><string>SkyDash</string>
  <key>CFBundleIdentifier</key><string>$id</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>SkyDash.Desktop</string>
  <key>CFBundleIconFile</key><string>SkyDash.icns</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.racing-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
  echo "built $app"
}

for t in "${targets[@]}"; do "$t"; done
