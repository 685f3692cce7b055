#!/usr/bin/env bash
# Publishes the game for the desktops players use: a self-contained, ReadyToRun build per platform, each
# packed into one archive in dist/ (or the folder given), and each checked to carry its platform's raylib.
#   ./publish.sh            all three: linux-x64, win-x64, osx-arm64
#   ./publish.sh linux-x64  just the ones named
#   ./publish.sh --check    unpack the Linux archive made before and run it headless
set -euo pipefail
cd "$(dirname "$0")"
out=${DIST:-dist}

# Unpacks the Linux archive and plays 120 frames of Level1 headless, as a player would start it.
check_linux() {
  local archive="$1" check
  check=$(mktemp -d)
  tar -C "$check" -xzf "$archive"
  if ! "$check/FieldRun-linux-x64/FieldRun" --headless --data-dir "$check/data" --scene Level1 --frames 120 > "$check/run.log" 2>&1; then
    echo "publish: the unpacked linux-x64 build did not run headless:" >&2
    cat "$check/run.log" >&2
    rm -rf "$check"
    return 1
  fi
  rm -rf "$check"
  echo "publish: linux-x64 archive unpacked and ran 120 frames of Level1 headless"
}

# ./publish.sh --check: only the check of an archive made before (test.sh runs it when there is one).
if [ "${1:-}" = --check ]; then
  [ -f "$out/FieldRun-linux-x64.tar.gz" ] || { echo "publish: no $out/FieldRun-linux-x64.tar.gz to check; run ./publish.sh linux-x64" >&2; exit 1; }
  check_linux "$out/FieldRun-linux-x64.tar.gz"
  exit $?
fi

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

for rid in "${rids[@]}"; do
  case $rid in
    linux-*) lib=libraylib.so; exe=FieldRun ;;
    win-*)   lib=raylib.dll; exe=FieldRun.exe ;;
    osx-*)   lib=libraylib.dylib; exe=FieldRun ;;
    *) echo "publish: unknown platform \"$rid\" (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
  dir="$out/FieldRun-$rid"
  rm -rf "$dir"
  echo "publish: $rid"
  dotnet publish src/Game/Game.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:DebugType=none -o "$dir" -v quiet -nologo
  # The window needs raylib's native library of this very platform next to the game.
  if [ ! -f "$dir/$lib" ]; then
    echo "publish: $rid has no $lib; the window could not open there" >&2
    exit 1
  fi
  [ -f "$dir/$exe" ] || { echo "publish: $rid has no $exe" >&2; exit 1; }
  rm -f "$out/FieldRun-$rid.tar.gz" "$out/FieldRun-$rid.zip"
  case $rid in
    win-*) (cd "$out" && zip -qr "FieldRun-$rid.zip" "FieldRun-$rid"); echo "publish: $out/FieldRun-$rid.zip" ;;
    *)     tar -C "$out" -czf "$out/FieldRun-$rid.tar.gz" "FieldRun-$rid"; echo "publish: $out/FieldRun-$rid.tar.gz" ;;
  esac
done

# The Linux archive is tried as it would be shipped.
for rid in "${rids[@]}"; do
  [ "$rid" = linux-x64 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ] || continue
  check_linux "$out/FieldRun-$rid.tar.gz"
done
