#!/usr/bin/env bash
# Publishes the game as a build a player runs without the .NET SDK: one self-contained folder per platform with
# the program, its runtime, its native libraries and the content, in dist/.
#   ./release.sh                      linux-x64
#   ./release.sh linux-x64 win-x64 osx-arm64
#   ./release.sh all                  the three
# The Linux folder also holds the menu entry, the icons and install.sh (per user: ./install.sh), and is packed
# as dist/sluice-<version>-linux-x64.tar.gz. Windows and macOS folders are cross-published from here.
set -euo pipefail
cd "$(dirname "$0")"

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64)
[ "${rids[0]}" = "all" ] && rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "release.sh: unknown platform '$rid' (linux-x64, win-x64, osx-arm64 or all)" >&2; exit 2 ;;
  esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(dotnet msbuild src/Sluice/Sluice.csproj -getProperty:Version)
commit=$(git rev-parse --short=10 HEAD 2>/dev/null || echo unknown)
mkdir -p dist

for rid in "${rids[@]}"; do
  name="sluice-$version-$rid"
  out="dist/$name"
  echo "== $name (commit $commit)"
  rm -rf "$out" "dist/$name.tar.gz"
  extra=()
  # a double-clicked Windows program opens no console beside its window
  case "$rid" in win-*) extra+=(-p:SluiceWindowsGui=true) ;; esac
  dotnet publish src/Sluice/Sluice.csproj -c Release -r "$rid" --self-contained true -o "$out" \
    -p:SourceRevisionId="$commit" "${extra[@]}" -nologo -v quiet -clp:ErrorsOnly
  mkdir -p "$out/icons"
  case "$rid" in
    linux-*)
      cp packaging/icons/sluice-*.png "$out/icons/"
      cp packaging/linux/sluice.desktop packaging/linux/install.sh "$out/"
      chmod +x "$out/install.sh" "$out/sluice"
      tar -C dist -czf "dist/$name.tar.gz" "$name"
      ;;
    win-*) cp packaging/icons/sluice.ico packaging/icons/sluice-256.png "$out/icons/" ;;
    osx-*) cp packaging/icons/sluice.icns packaging/icons/sluice-512.png "$out/icons/"; chmod +x "$out/sluice" ;;
  esac
  size=$(du -sm "$out" | cut -f1)
  echo "   $out: ${size} MB"
done
