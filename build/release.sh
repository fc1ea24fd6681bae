#!/usr/bin/env bash
# Builds the releases into artifacts/:
#   linux-x64         Native AOT game: tute-VERSION-linux-x64.tar.gz (program, assets, icons, tute.desktop, install.sh)
#   win-x64           self-contained windowed game: tute-VERSION-win-x64.zip
#   osx-arm64 osx-x64 self-contained Tute.app bundles: tute-VERSION-osx-*.zip
#   server-linux-x64  self-contained match server: tute-server-VERSION-linux-x64.tar.gz
#
#   build/release.sh [TARGET...]     (no target: all five)
#
# Each release is checked before it is packed: the native Raylib library of its system is
# inside it, and it holds no .pdb (nor .dbg) files; the Windows and macOS ones hold no debugger
# or crash-dump files; the Linux one needs no newer glibc than the README states. The AOT build
# needs clang and zlib's headers (and objdump, from binutils, for the glibc check).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n1)
[ -n "$version" ] || { echo "no <Version> in Directory.Build.props" >&2; exit 1; }
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 osx-x64 server-linux-x64)

out="$root/artifacts"
mkdir -p "$out"
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

fail() { echo "release: $*" >&2; exit 1; }

# A release must hold its system's Raylib library and no debugging symbols.
check_release() {
  local dir=$1 native=$2
  [ -f "$dir/$native" ] || fail "$native is missing from $(basename "$dir")"
  local symbols
  symbols=$(find "$dir" \( -name '*.pdb' -o -name '*.dbg' \) -print)
  [ -z "$symbols" ] || fail "debugging symbols in the release: $symbols"
}

# The runtime's debugger and crash-dump parts: a player's copy needs none of them (about 6 MB).
debuggers=(createdump createdump.exe mscordbi.dll 'mscordaccore*.dll' 'Microsoft.DiaSymReader.Native.*.dll'
  libmscordbi.dylib libmscordaccore.dylib)
drop_debuggers() {
  local dir=$1 pattern
  for pattern in "${debuggers[@]}"; do
    find "$dir" -maxdepth 1 -name "$pattern" -delete
  done
  local left
  left=$(for pattern in "${debuggers[@]}"; do find "$dir" -maxdepth 1 -name "$pattern" -print; done)
  [ -z "$left" ] || fail "debugger files in the release: $left"
}

# The oldest glibc the Linux release runs on, as the README states it.
oldest_glibc=2.35
check_glibc() {
  local dir=$1 needed
  needed=$(objdump -T "$dir/Tute" "$dir/libraylib.so" | grep -oE 'GLIBC_[0-9]+(\.[0-9]+)+' | sed 's/GLIBC_//' | sort -uV | tail -n1)
  [ "$(printf '%s\n%s\n' "$needed" "$oldest_glibc" | sort -V | tail -n1)" = "$oldest_glibc" ] \
    || fail "the Linux release needs glibc $needed, newer than the $oldest_glibc the README states"
}

# Runs a command quietly; on failure shows what it printed.
quiet() {
  local log="$stage/last.log"
  "$@" >"$log" 2>&1 || { cat "$log" >&2; fail "failed: $*"; }
}

publish_game() {
  local rid=$1 dir=$2
  shift 2
  quiet dotnet publish src/Tute -c Release -r "$rid" -o "$dir" -v q -nologo \
    -p:DebugType=none -p:DebugSymbols=false "$@"
}

licences() {
  local dir=$1
  mkdir -p "$dir/licences"
  cp src/Tute/Assets/Fonts/*.txt "$dir/licences/"
}

build_linux() {
  local name="tute-$version-linux-x64" dir="$stage/tute-$version-linux-x64"
  publish_game linux-x64 "$dir" -p:PublishAot=true -p:StripSymbols=true
  rm -f "$dir"/*.dbg
  check_release "$dir" libraylib.so
  check_glibc "$dir"
  licences "$dir"
  mkdir -p "$dir/icons"
  cp -r "$icons/hicolor" "$dir/icons/"
  cp build/linux/tute.desktop build/linux/install.sh "$dir/"
  chmod +x "$dir/install.sh" "$dir/Tute"
  tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
  echo "$out/$name.tar.gz"
}

build_windows() {
  local name="tute-$version-win-x64" dir="$stage/tute-$version-win-x64/Tute"
  publish_game win-x64 "$dir" --self-contained true -p:TuteWindowsRelease=true \
    -p:TuteIcon="$icons/tute.ico" -p:PublishReadyToRun=true -p:PublishTrimmed=true
  check_release "$dir" raylib.dll
  drop_debuggers "$dir"
  [ -f "$dir/Tute.exe" ] || fail "Tute.exe is missing"
  licences "$dir"
  (cd "$stage/$name" && rm -f "$out/$name.zip" && zip -qr "$out/$name.zip" Tute)
  echo "$out/$name.zip"
}

build_macos() {
  local rid=$1
  local name="tute-$version-$rid" app="$stage/$rid/Tute.app"
  local macos="$app/Contents/MacOS" resources="$app/Contents/Resources"
  publish_game "$rid" "$macos" --self-contained true -p:PublishReadyToRun=true -p:PublishTrimmed=true
  check_release "$macos" libraylib.dylib
  drop_debuggers "$macos"
  mkdir -p "$resources"
  mv "$macos/Assets" "$resources/Assets"
  cp "$icons/tute.icns" "$resources/tute.icns"
  licences "$resources"
  sed -e "s/@VERSION@/$version/g" build/macos/Info.plist >"$app/Contents/Info.plist"
  chmod +x "$macos/Tute"
  (cd "$stage/$rid" && rm -f "$out/$name.zip" && zip -qry "$out/$name.zip" Tute.app)
  echo "$out/$name.zip"
}

build_server() {
  local name="tute-server-$version-linux-x64" dir="$stage/tute-server-$version-linux-x64"
  quiet dotnet publish src/Tute.Server -c Release -r linux-x64 --self-contained true -o "$dir" -v q -nologo \
    -p:DebugType=none -p:DebugSymbols=false -p:PublishReadyToRun=true \
    -p:PublishDocumentationFiles=false -p:PublishReferencesDocumentationFiles=false
  [ -x "$dir/Tute.Server" ] || fail "Tute.Server is missing from the server's release"
  local symbols
  symbols=$(find "$dir" \( -name '*.pdb' -o -name '*.dbg' \) -print)
  [ -z "$symbols" ] || fail "debugging symbols in the server's release: $symbols"
  cp src/Tute.Server/README.md "$dir/README.md"
  cp build/server/tute-server.service "$dir/"
  tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
  echo "$out/$name.tar.gz"
}

# The game's icon at every size the systems ask for, drawn by the asset generator.
icons="$stage/icons"
quiet dotnet run --project tools/Tute.AssetGen -c Release -v q -- --icons "$icons"

for t in "${targets[@]}"; do
  case "$t" in
    linux-x64) build_linux ;;
    win-x64) build_windows ;;
    osx-arm64 | osx-x64) build_macos "$t" ;;
    server-linux-x64) build_server ;;
    *) fail "unknown target $t (linux-x64, win-x64, osx-arm64, osx-x64, server-linux-x64)" ;;
  esac
done
