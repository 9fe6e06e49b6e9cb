#!/usr/bin/env bash
# Makes the player packages from a clean clone: a self-contained Release build of the game for each system, with its
# native libraries, resources and StreamingAssets/, packed as dist/vessa-<version>-<rid>.tar.gz (a zip for Windows).
#
#   build/publish.sh [VERSION]      VERSION defaults to 1.0.0; BUILD_NUMBER (default: the commit count) goes into the
#                                   packaged build configuration, so --version and the title show both.
#   VESSA_RIDS="linux-x64" build/publish.sh 1.2.0    only the systems named
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"

version="${1:-1.0.0}"
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "publish.sh: the version must look like 1.2.3 or 1.2.3-beta.1, not \"$version\"" >&2
  exit 2
fi

build_number="${BUILD_NUMBER:-$(git rev-list --count HEAD 2>/dev/null || echo 0)}"
if ! [[ "$build_number" =~ ^[0-9A-Za-z.-]{1,32}$ ]]; then
  echo "publish.sh: BUILD_NUMBER must be 1 to 32 letters, digits, dots or dashes, not \"$build_number\"" >&2
  exit 2
fi

rids="${VESSA_RIDS:-linux-x64 win-x64 osx-arm64 osx-x64}"
dist="$root/dist"
mkdir -p "$dist"

for rid in $rids; do
  name="vessa-$version-$rid"
  out="$dist/$name"
  rm -rf "$out" "$dist/$name.tar.gz" "$dist/$name.zip"
  echo "== $name"
  # ReadyToRun: the start-up code is compiled ahead, so the first frames do not wait for the JIT.
  dotnet publish src/Vessa.App/Vessa.App.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:DebugType=none -p:Version="$version" -o "$out" --nologo -v quiet

  sed -i -E "s/(\"buildNumber\"[[:space:]]*:[[:space:]]*)\"[^\"]*\"/\1\"$build_number\"/" "$out/resources/KQ.Basic.Config.json"
  grep -q "\"buildNumber\": *\"$build_number\"" "$out/resources/KQ.Basic.Config.json"

  case "$rid" in
    linux-*)
      cp build/linux/vessa.desktop build/linux/install-desktop-entry.sh "$out/"
      cp src/Vessa.App/resources/icon.png "$out/vessa.png"
      chmod +x "$out/Vessa.App" "$out/install-desktop-entry.sh"
      tar -C "$dist" -czf "$dist/$name.tar.gz" "$name"
      ;;
    win-*)
      (cd "$dist" && zip -qr "$name.zip" "$name")
      ;;
    osx-*)
      chmod +x "$out/Vessa.App"
      tar -C "$dist" -czf "$dist/$name.tar.gz" "$name"
      ;;
  esac
done

bash build/check-packages.sh "$dist" "$version" $rids
ls -l "$dist"/vessa-"$version"-*.{tar.gz,zip} 2>/dev/null || true
