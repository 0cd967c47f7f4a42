#!/usr/bin/env bash
# Builds the downloadable game: one self-contained archive per system, with the .NET runtime, the
# native raylib library and the content folder inside, so a player needs nothing installed.
#   packaging/publish.sh [OUT_DIR] [RID...]     (default: dist/, linux-x64 win-x64 osx-arm64)
# linux-x64 and osx-arm64 become .tar.gz (keeping the executable bit), win-x64 a .zip.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mkdir -p "${1:-$root/dist}" && cd "${1:-$root/dist}" && pwd)
shift $(( $# > 0 ? 1 : 0 ))
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

log() { printf '[publish] %s\n' "$*"; }

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) native=libraylib.so; exe=Unpark ;;
    win-x64) native=raylib.dll; exe=Unpark.exe ;;
    osx-arm64) native=libraylib.dylib; exe=Unpark ;;
    *) log "unknown system $rid (linux-x64, win-x64 or osx-arm64)"; exit 2 ;;
  esac
  stage=$(mktemp -d)
  trap 'rm -rf "$stage"' EXIT
  dir="$stage/Unpark"
  log "$rid: dotnet publish"
  # ReadyToRun: the code comes compiled ahead of time, so the first frames do not wait for the JIT.
  dotnet publish "$root/src/Unpark.Desktop" -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
    -p:DebugType=none -p:GenerateDocumentationFile=false -o "$dir" -nologo -v q >"$stage/publish.log" 2>&1 \
    || { cat "$stage/publish.log"; log "$rid: publish failed"; exit 1; }
  # What the game cannot start without: its executable, raylib for this system, the shipped content.
  for need in "$exe" "$native" content/levels; do
    [ -e "$dir/$need" ] || { log "$rid: $need is missing from the build"; exit 1; }
  done
  cp "$root/packaging/unpark.png" "$dir/unpark.png"
  if [ "$rid" = linux-x64 ]; then
    cp "$root/packaging/unpark.desktop" "$dir/unpark.desktop"
    cp "$root/packaging/install.sh" "$dir/install.sh"
    chmod +x "$dir/install.sh" "$dir/Unpark"
  fi
  case "$rid" in
    win-x64) archive="$out/Unpark-$rid.zip"; rm -f "$archive.tmp"; (cd "$stage" && zip -q -r -X "$archive.tmp" Unpark) ;;
    *) archive="$out/Unpark-$rid.tar.gz"; tar -C "$stage" -czf "$archive.tmp" Unpark ;;
  esac
  mv -f "$archive.tmp" "$archive"
  log "$rid: $archive ($(du -h "$archive" | cut -f1))"
  rm -rf "$stage"
  trap - EXIT
done
