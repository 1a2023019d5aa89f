#!/usr/bin/env bash
# Makes a player build: tools/release/build.sh linux-x64|win-x64|osx-arm64|osx-x64 [OUT_DIR]
# A self-contained single-file program (no .NET needed on the player's machine), ReadyToRun,
# compressed, with the native libraries inside, the runtime's libraries trimmed (PLAYER_TRIM=false
# keeps them whole), the Resources beside it, the licence and the notices, packed as dist/WordStory-VERSION-RID.tar.gz (Linux) or .zip (Windows, macOS).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
rid="${1:-}"
case "$rid" in
  linux-x64|win-x64|osx-arm64|osx-x64) ;;
  *) echo "usage: $0 linux-x64|win-x64|osx-arm64|osx-x64 [OUT_DIR]" >&2; exit 2 ;;
esac
out="$(mkdir -p "${2:-$root/dist}" && cd "${2:-$root/dist}" && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version="$(dotnet msbuild "$root/src/WordStory/WordStory.csproj" -getProperty:Version)"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
# each platform builds in its own bin/obj folders (a Release build of the host's shares one)
dotnet publish "$root/src/WordStory/WordStory.csproj" -c Release -r "$rid" --self-contained \
  -p:PlayerBuild=true -p:PlayerTrim="${PLAYER_TRIM:-true}" -p:AppendRuntimeIdentifierToOutputPath=true \
  -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:EnableCompressionInSingleFile=true \
  -p:PublishReadyToRun=true -p:SatelliteResourceLanguages=en -p:DebugType=none \
  -o "$stage/publish"
# the restore record names the runtime pack whose licence and notices go into the archive
cp "$root/src/WordStory/obj/project.assets.json" "$stage/assets.json"
python3 "$here/package.py" --rid "$rid" --version "$version" --publish "$stage/publish" \
  --assets "$stage/assets.json" --out "$out"
