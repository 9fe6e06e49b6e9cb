#!/usr/bin/env bash
# Checks that each packed package holds the executable, the native libraries its system needs, the resources and the
# shipped archives.   build/check-packages.sh DIST VERSION RID...
set -euo pipefail
dist="$1"
version="$2"
shift 2

status=0
for rid in "$@"; do
  name="vessa-$version-$rid"
  case "$rid" in
    linux-*) archive="$dist/$name.tar.gz"; platform=Linux
             needed="Vessa.App libraylib.so libcimgui.so libcoreclr.so libSystem.Native.so vessa.desktop vessa.png" ;;
    win-*)   archive="$dist/$name.zip"; platform=Windows
             needed="Vessa.App.exe raylib.dll cimgui.dll coreclr.dll" ;;
    osx-*)   archive="$dist/$name.tar.gz"; platform=OSX
             needed="Vessa.App libraylib.dylib libcimgui.dylib libcoreclr.dylib libSystem.Native.dylib" ;;
    *) echo "check-packages.sh: unknown system $rid" >&2; exit 2 ;;
  esac
  needed="$needed resources/KQ.Basic.Config.json resources/icon.png StreamingAssets/bundles/1/$platform/Custom${platform}Manifest StreamingAssets/bundles/1/$platform/field"

  if [ ! -f "$archive" ]; then
    echo "$name: no package at $archive" >&2
    status=1
    continue
  fi

  case "$archive" in
    *.zip) listing="$(unzip -Z1 "$archive")" ;;
    *) listing="$(tar -tzf "$archive")" ;;
  esac
  for file in $needed; do
    if ! grep -qx "$name/$file" <<<"$listing"; then
      echo "$name: $file is missing" >&2
      status=1
    fi
  done

  # Native libraries of another system mean a wrong runtime was packed.
  case "$rid" in
    linux-*) foreign='\.(dll|dylib)$' ;;
    win-*)   foreign='\.(so|dylib)$' ;;
    osx-*)   foreign='\.(dll|so)$' ;;
  esac
  if grep -E "$foreign" <<<"$listing" | grep -v -E '/(System|Microsoft|mscorlib|netstandard|WindowsBase|Raylib-cs|ImGui\.NET|R3|Jitter2|Stb|Bouncy|Diff|Message|Vessa)[^/]*\.dll$' | grep -q .; then
    echo "$name: holds native libraries of another system:" >&2
    grep -E "$foreign" <<<"$listing" | grep -v -E '/(System|Microsoft|mscorlib|netstandard|WindowsBase|Raylib-cs|ImGui\.NET|R3|Jitter2|Stb|Bouncy|Diff|Message|Vessa)[^/]*\.dll$' >&2
    status=1
  fi
  # The Windows executable carries the game's icon (Explorer, the taskbar and shortcuts show it).
  if [[ "$rid" == win-* ]]; then
    hex() { od -An -v -tx1 | tr -d ' \n'; }
    if ! unzip -p "$archive" "$name/Vessa.App.exe" | hex | grep -qF "$(unzip -p "$archive" "$name/resources/icon.png" | hex)"; then
      echo "$name: Vessa.App.exe does not carry the game's icon" >&2
      status=1
    fi
  fi
  [ "$status" = 0 ] && echo "$name: complete ($(wc -l <<<"$listing") entries)"
done
exit "$status"
