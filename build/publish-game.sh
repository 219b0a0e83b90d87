#!/usr/bin/env bash
# Builds the game players download: one self-contained executable per platform, compiled ahead
# (ReadyToRun), into OUT (dist/ by default), then packs each one:
#   TapTree-linux-x64.tar.gz  (with a .desktop entry, the icon and install-desktop-entry.sh)
#   TapTree-win-x64.zip, TapTree-osx-arm64.tar.gz
# Usage: build/publish-game.sh [OUT]   (RIDS="linux-x64" picks platforms; VERSION=1.2.3 names the build)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mkdir -p "${1:-$root/dist}" && cd "${1:-$root/dist}" && pwd)
rids=${RIDS:-linux-x64 win-x64 osx-arm64}
version=()
[ -n "${VERSION:-}" ] && version=(-p:Version="$VERSION")

for rid in $rids; do
  folder="$out/$rid/TapTree"
  rm -rf "$out/$rid"
  # The project's settings choose a self-contained single file with ReadyToRun for any runtime given.
  dotnet publish "$root/src/Game" -c Release -r "$rid" -o "$folder" --nologo -v quiet "${version[@]}"
  case "$rid" in
    linux-*)
      dotnet run --project "$root/build/IconWriter" -c Release -v quiet -- "$folder/taptree.png" 256
      cp "$root/build/taptree.desktop" "$folder/taptree.desktop"
      install -m 755 "$root/build/install-desktop-entry.sh" "$folder/install-desktop-entry.sh"
      tar -C "$out/$rid" -czf "$out/TapTree-$rid.tar.gz" TapTree ;;
    win-*)
      (cd "$out/$rid" && python3 -m zipfile -c "$out/TapTree-$rid.zip" TapTree) ;;
    *)
      tar -C "$out/$rid" -czf "$out/TapTree-$rid.tar.gz" TapTree ;;
  esac
  echo "$rid: $(du -sh "$folder" | cut -f1) unpacked, $(du -h "$out"/TapTree-"$rid".* | cut -f1) packed"
done
