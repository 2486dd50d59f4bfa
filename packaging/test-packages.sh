#!/usr/bin/env bash
# Builds every package with packaging/publish.sh into a scratch folder and tries each as a player
# gets it: the .deb unpacked into a scratch root and played through its launcher on a fresh
# home; the Windows build under Wine (when wine64 is there or installable), headless and in a
# window; the macOS bundle's files. Prints one line per check; exits 1 if any failed.
set -uo pipefail
cd "$(dirname "$0")/.."

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
failed=0
ok() { echo "package: $*"; }
bad() { echo "package FAILED: $*"; failed=1; }
play=(--headless --autoplay --attempts 1 --seed 1 --max-seconds 300)

if ! packaging/publish.sh linux windows macos --out "$work/publish" >"$work/publish.log" 2>&1; then
  tail -n 20 "$work/publish.log"
  bad "packaging/publish.sh failed"
  exit 1
fi

# --- Linux: the .deb ---
deb=$(ls "$work"/publish/skydash_*_amd64.deb)
dpkg-deb -c "$deb" >"$work/contents"
if grep -E '\./usr/lib/skydash/[^/]*\.(pdb|xml|dbg)$' "$work/contents"; then bad "the .deb carries debug or doc files"; else ok "no .pdb/.xml beside the program in $(basename "$deb") ($(du -k "$deb" | cut -f1) KB)"; fi
for f in ./usr/bin/skydash ./usr/lib/skydash/SkyDash.Desktop ./usr/lib/skydash/resources.manifest \
         ./usr/share/applications/org.skydash.SkyDash.desktop ./usr/share/metainfo/org.skydash.SkyDash.metainfo.xml \
         ./usr/share/icons/hicolor/256x256/apps/org.skydash.SkyDash.png; do
  grep -q " $f$" "$work/contents" || bad "the .deb lacks $f"
done
root=$work/root
dpkg-deb -x "$deb" "$root"
if desktop-file-validate "$root/usr/share/applications/org.skydash.SkyDash.desktop"; then ok "desktop-file-validate: no problems"; else bad "desktop-file-validate"; fi
if appstreamcli validate --no-net --pedantic "$root/usr/share/metainfo/org.skydash.SkyDash.metainfo.xml" >"$work/appstream.log" 2>&1; then
  ok "appstreamcli validate: $(tail -n 1 "$work/appstream.log")"
else
  cat "$work/appstream.log"; bad "appstreamcli validate"
fi
version=$(sed -n 's/.*"GameVersion": *"\([^"]*\)".*/\1/p' Assets/GameMain/Configs/BuildInfo.json)
grep -q "<release version=\"$version\"" "$root/usr/share/metainfo/org.skydash.SkyDash.metainfo.xml" \
  || bad "the metainfo has no release $version (the game's version): add it to packaging/linux/org.skydash.SkyDash.metainfo.xml"
home=$work/home
mkdir -p "$home"
# A fresh account: nothing under ~/.local/share yet, nothing but what env -i leaves.
if env -i HOME="$home" PATH=/usr/bin:/bin "$root/usr/bin/skydash" "${play[@]}" --report "$work/linux.jsonl" >"$work/linux.log" 2>&1; then
  kept=$home/.local/share/SkyDash
  missing=""
  for f in settings.json best-results.json Ghosts/Level_100.ghost skydash.log; do [ -s "$kept/$f" ] || missing="$missing $f"; done
  grep -q 'NewPlayer\\u0022:false' "$kept/settings.json" 2>/dev/null || missing="$missing progress"
  if [ -n "$missing" ]; then bad "the installed launcher kept no$missing in $kept"; else ok "the installed launcher played one attempt on a fresh home; settings, progress, best result and ghost are in ~/.local/share/SkyDash"; fi
  [ -e "$root/usr/lib/skydash/UserData" ] && bad "the installed game wrote beside itself"
else
  tail -n 20 "$work/linux.log"; bad "the installed launcher did not play an attempt"
fi

# --- Windows: the GUI-subsystem exe under Wine ---
exe=$work/publish/win-x64/SkyDash.Desktop.exe
pe=$(od -An -tu4 -j60 -N4 "$exe" | tr -d ' ')
subsystem=$(od -An -tu2 -j$((pe + 92)) -N2 "$exe" | tr -d ' ')
if [ "$subsystem" = 2 ]; then ok "SkyDash.Desktop.exe is a GUI-subsystem program"; else bad "SkyDash.Desktop.exe has subsystem $subsystem, not 2 (GUI)"; fi
if [ "$(grep -c $'\x89PNG' "$exe")" -ge 1 ]; then ok "the icon is embedded in SkyDash.Desktop.exe"; else bad "no icon in SkyDash.Desktop.exe"; fi
if [ ! -x /usr/lib/wine/wine64 ] && [ "$(id -u)" = 0 ]; then
  { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends wine64; } >"$work/wine-install.log" 2>&1 || true
fi
if [ -x /usr/lib/wine/wine64 ]; then
  export WINEPREFIX=$work/wine WINEDEBUG=-all
  # Wine lacks what the runtime's write-xor-execute code mapping needs; without this the window dies with "Internal CLR error".
  export DOTNET_EnableWriteXorExecute=0
  if timeout 600 /usr/lib/wine/wine64 "$exe" "${play[@]}" --report "Z:${work//\//\\}\\windows.jsonl" >"$work/wine.log" 2>&1; then
    local_app=$(find "$WINEPREFIX/drive_c/users" -maxdepth 4 -path '*AppData/Local/SkyDash' -type d | head -n 1)
    if [ -n "$local_app" ] && [ -s "$local_app/settings.json" ] && [ -s "$local_app/best-results.json" ]; then
      ok "the Windows build played one attempt under Wine; settings and best result are in %LOCALAPPDATA%\\SkyDash"
    else
      bad "the Windows build kept nothing in %LOCALAPPDATA%\\SkyDash"
    fi
    cmp -s "$work/windows.jsonl" "$work/linux.jsonl" && ok "its report is the Linux build's, line for line" || echo "package: note: the Windows report differs from the Linux one"
  else
    tail -n 20 "$work/wine.log"; bad "the Windows build did not play an attempt under Wine"
  fi
  if [ -n "${DISPLAY:-}" ] && timeout 600 /usr/lib/wine/wine64 "$exe" --autoplay --seed 1 --screenshot "Z:${work//\//\\}\\windows.png" --screenshot-at 3 >"$work/wine-window.log" 2>&1 \
     && [ -s "$work/windows.png" ]; then
    ok "the Windows build drew its window under Wine"
  elif [ -n "${DISPLAY:-}" ]; then
    tail -n 20 "$work/wine-window.log"; bad "the Windows build drew no window under Wine"
  fi
  wineserver=/usr/lib/wine/wineserver64; [ -x "$wineserver" ] || wineserver=/usr/lib/wine/wineserver
  "$wineserver" -k 2>/dev/null || true
else
  echo "package: note: wine64 is not installed and cannot be; the Windows build was not run"
fi

# --- macOS: the bundle's files (it cannot run here) ---
app=$work/publish/SkyDash.app
plist=$app/Contents/Info.plist
exe_name=$(sed -n 's|.*<key>CFBundleExecutable</key><string>\(.*\)</string>.*|\1|p' "$plist" 2>/dev/null)
icon_name=$(sed -n 's|.*<key>CFBundleIconFile</key><string>\(.*\)</string>.*|\1|p' "$plist" 2>/dev/null)
if ! python3 -c 'import plistlib,sys; plistlib.load(open(sys.argv[1],"rb"))' "$plist" 2>/dev/null; then bad "Info.plist does not parse"
elif [ "$(od -An -tx1 -N4 "$app/Contents/MacOS/$exe_name" 2>/dev/null | tr -d ' ')" != cffaedfe ]; then bad "Contents/MacOS/$exe_name is not a 64-bit Mach-O program"
elif [ "$(head -c 4 "$app/Contents/Resources/$icon_name" 2>/dev/null)" != icns ]; then bad "Contents/Resources/$icon_name is not an icns file"
elif [ ! -s "$app/Contents/MacOS/resources.manifest" ] || [ ! -d "$app/Contents/MacOS/Assets/GameMain" ]; then bad "the bundle lacks the content beside its program"
else ok "SkyDash.app: Info.plist, Mach-O $exe_name, $icon_name and the content in place"
fi

exit "$failed"
