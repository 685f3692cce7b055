#!/usr/bin/env bash
# Publishes the game as a download per desktop system: a self-contained, ReadyToRun, trimmed build packed into
# dist/ (or $DIST) under the game's version from Directory.Build.props, each also left there unpacked:
#   FieldRun-<version>-linux-x64.tar.gz   the game folder with a .desktop entry, PNG icons and an installer for both
#   FieldRun-<version>-win-x64.zip        FieldRun.exe, a window program with the game's icon
#   FieldRun-<version>-osx-arm64.tar.gz   FieldRun.app (Info.plist, icon, runtime and raylib inside)
# Each holds LICENSE.txt and THIRD-PARTY-NOTICES.txt. Then every archive made here is checked (below).
#   ./publish.sh            all three
#   ./publish.sh linux-x64  just the ones named
#   ./publish.sh --check    check the archives of this version made before (test.sh runs it when there is one):
#                           unpack each; Linux runs 120 frames headless and in a window with an empty
#                           environment; the Windows header says GUI and holds the icon; the macOS bundle's
#                           Info.plist names an executable that is there and runnable; sizes against untrimmed
# UNTRIMMED=1 ./publish.sh publishes without trimming (should trimming ever cost the game something).
# Needs the .NET SDK, python3 and tar (and zip for the Windows archive).
set -euo pipefail
cd "$(dirname "$0")"
out=${DIST:-dist}
platforms=(linux-x64 win-x64 osx-arm64)
# The macOS bundle's id: the store package id of the settings record (AdsIDScript.CurrentGamebundleId).
bundle_id=com.greenfurrowgames.fieldrun

check=false
rids=()
for a in "$@"; do
  case $a in
    --check) check=true ;;
    linux-x64|win-x64|osx-arm64) rids+=("$a"); named=true ;;
    *) echo "publish: unknown platform \"$a\" (linux-x64, win-x64 or osx-arm64, or --check); nothing was written" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || { rids=("${platforms[@]}"); named=false; }
tools=(dotnet python3 tar)
! $check && [[ " ${rids[*]} " == *" win-x64 "* ]] && tools+=(zip)
for tool in "${tools[@]}"; do
  command -v "$tool" >/dev/null 2>&1 || { echo "publish: $tool is needed and not found" >&2; exit 2; }
done

version=$(dotnet msbuild src/Game/Game.csproj -getProperty:Version -nologo 2>/dev/null | tr -d '[:space:]')
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+ ]] || { echo "publish: no version found in the build (Directory.Build.props Version): \"$version\"" >&2; exit 1; }
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')

name() { echo "FieldRun-$version-$1"; }
archive() { case $1 in win-*) echo "$out/$(name "$1").zip" ;; *) echo "$out/$(name "$1").tar.gz" ;; esac; }

# The runtime pack a build was made from, read from its deps file (its notices, and its untrimmed assemblies).
runtime_pack() {
  local rid=$1 deps=$2 v
  v=$(grep -o "\"runtimepack.Microsoft.NETCore.App.Runtime.$rid/[^\"]*\"" "$deps" | head -1 | sed 's|.*/||; s|"||')
  echo "$packages/microsoft.netcore.app.runtime.$rid/$v"
}

# Unpacks an archive into a new folder and checks it as a player would get it.
check_one() (
  rid=$1
  file=$(archive "$rid")
  dir=$(mktemp -d)
  trap 'rm -rf "$dir"' EXIT
  case $file in
    *.zip) python3 -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "$file" "$dir" ;;
    *) tar -C "$dir" -xzf "$file" ;;
  esac
  top="$dir/$(name "$rid")"
  [ -d "$top" ] || { echo "publish: $file does not unpack into $(name "$rid")/" >&2; exit 1; }
  python3 packaging/check.py notices "$top"
  case $rid in
    linux-*) game="$top" ;;
    win-*) game="$top"; python3 packaging/check.py pe "$top/FieldRun.exe" ;;
    osx-*) game="$top/FieldRun.app/Contents/MacOS"; python3 packaging/check.py bundle "$top/FieldRun.app" "$version" ;;
  esac
  python3 packaging/check.py sizes "$(basename "$file") unpacked" "$game" "$(runtime_pack "$rid" "$game/FieldRun.deps.json")/runtimes/$rid/lib/net10.0"
  if [ "$rid" = linux-x64 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then
    # An empty environment: nothing of the SDK or of this shell reaches the game.
    if ! env -i "$top/FieldRun" --headless --data-dir "$dir/data" --scene Level1 --frames 120 --analytics-endpoint off > "$dir/run.log" 2>&1; then
      echo "publish: the unpacked linux-x64 build did not run headless:" >&2; cat "$dir/run.log" >&2; exit 1
    fi
    echo "publish: linux-x64 ran 120 frames of Level1 headless with an empty environment"
    if command -v xvfb-run >/dev/null 2>&1; then
      if ! xvfb-run -a -s "-screen 0 1280x720x24" sh -c 'exec env -i DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" "$@"' game \
          "$top/FieldRun" --data-dir "$dir/window" --scene Level1 --frames 120 --analytics-endpoint off > "$dir/window.log" 2>&1 \
          || ! grep -q "First frame shown" "$dir/window/fieldrun.log"; then
        echo "publish: the unpacked linux-x64 build did not run in a window:" >&2; cat "$dir/window.log" "$dir/window/fieldrun.log" >&2 2>/dev/null; exit 1
      fi
      echo "publish: linux-x64 ran 120 frames of Level1 in a window (Xvfb) with only DISPLAY set"
    else
      echo "publish: no xvfb-run here, so the window run of linux-x64 was skipped"
    fi
  fi
)

if $check; then
  found=0
  for rid in "${rids[@]}"; do
    if [ ! -f "$(archive "$rid")" ]; then
      $named && { echo "publish: no $(archive "$rid") to check; run ./publish.sh $rid" >&2; exit 1; }
      continue
    fi
    found=$((found + 1))
    check_one "$rid"
  done
  [ $found -gt 0 ] || { echo "publish: no FieldRun-$version-* archive in $out to check; run ./publish.sh first" >&2; exit 1; }
  echo "publish: $found archive(s) of $version checked"
  exit 0
fi

mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The icon files, painted by the game's own code.
echo "publish: icons"
dotnet run --project src/Game -c Release -v quiet -- --write-icons "$work/icons" > /dev/null

notices() {
  local pack=$1 file=$2 jitter="$packages/jitter2/$(sed -n 's/.*Include="Jitter2" Version="\([^"]*\)".*/\1/p' src/Platform/Platform.csproj)"
  for f in "$pack/LICENSE.TXT" "$pack/THIRD-PARTY-NOTICES.TXT" "$jitter/LICENSE" "$jitter/THIRD-PARTY-NOTICES.txt"; do
    [ -f "$f" ] || { echo "publish: $f is not there; the notices cannot be written" >&2; exit 1; }
  done
  {
    echo "FieldRun $version ships these components of others, each under its own licence:"
    echo "  - raylib (window, drawing, input, sound), with the libraries built into it: zlib/libpng and others below"
    echo "  - Raylib-cs (the C# binding to raylib): zlib/libpng"
    echo "  - Jitter2 (physics), with the code it derives from: MIT"
    echo "  - the .NET runtime (in this folder, self-contained), with its third-party parts: MIT"
    echo "The game itself: see LICENSE.txt."
    echo; echo
    cat packaging/third-party-raylib.txt
    echo; echo
    echo "Jitter2 (Jitter2.dll): the physics library"; echo "-------------------------------------------"
    cat "$jitter/LICENSE"; echo; echo
    cat "$jitter/THIRD-PARTY-NOTICES.txt"; echo; echo
    echo ".NET runtime (the runtime's libraries and assemblies in this package)"; echo "----------------------------------------------------------------------"
    cat "$pack/LICENSE.TXT"; echo; echo
    cat "$pack/THIRD-PARTY-NOTICES.TXT"
  } > "$file"
}

trim=(-p:PublishTrimmed=true -p:TrimMode=partial)
# Partial trimming trims only the .NET libraries; the game, the engine, Jitter2 and Raylib-cs stay whole, so what
# the engine finds by reflection (each component's overridden moments, the physics pair set) is all there. Its
# analysis warnings are about exactly those whole assemblies, so they are not shown.
[ "${UNTRIMMED:-0}" = 1 ] && trim=() || trim+=(-p:SuppressTrimAnalysisWarnings=true)

for rid in "${rids[@]}"; do
  case $rid in
    linux-*) lib=libraylib.so; exe=FieldRun ;;
    win-*)   lib=raylib.dll; exe=FieldRun.exe ;;
    osx-*)   lib=libraylib.dylib; exe=FieldRun ;;
  esac
  top="$out/$(name "$rid")" # left beside the archive, unpacked, to run from here
  build="$work/build-$rid"
  rm -rf "$top"
  icon=()
  [ "$exe" = FieldRun.exe ] && icon=(-p:FieldRunIcon="$work/icons/FieldRun.ico")
  echo "publish: $rid"
  dotnet publish src/Game/Game.csproj -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -p:DebugType=none \
    "${trim[@]}" "${icon[@]}" -o "$build" -v quiet -nologo
  # The window needs raylib's native library of this very platform next to the game.
  [ -f "$build/$lib" ] || { echo "publish: $rid has no $lib; the window could not open there" >&2; exit 1; }
  [ -f "$build/$exe" ] || { echo "publish: $rid has no $exe" >&2; exit 1; }
  mkdir -p "$top"
  pack=$(runtime_pack "$rid" "$build/FieldRun.deps.json")
  notices "$pack" "$top/THIRD-PARTY-NOTICES.txt"
  cp LICENSE "$top/LICENSE.txt"
  case $rid in
    linux-*)
      cp -a "$build/." "$top/"
      for size in 16 32 48 64 128 256 512; do
        mkdir -p "$top/icons/hicolor/${size}x$size/apps"
        cp "$work/icons/FieldRun-$size.png" "$top/icons/hicolor/${size}x$size/apps/fieldrun.png"
      done
      cp packaging/fieldrun.desktop "$top/fieldrun.desktop"
      cp packaging/install-desktop-entry.sh "$top/install-desktop-entry.sh"
      chmod +x "$top/install-desktop-entry.sh" "$top/FieldRun" ;;
    win-*)
      cp -a "$build/." "$top/" ;;
    osx-*)
      app="$top/FieldRun.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$build/." "$app/MacOS/"
      chmod +x "$app/MacOS/FieldRun"
      sed "s/@VERSION@/$version/g; s/@BUNDLE_ID@/$bundle_id/g" packaging/Info.plist > "$app/Info.plist"
      cp "$work/icons/FieldRun.icns" "$app/Resources/FieldRun.icns"
      cp "$top/LICENSE.txt" "$top/THIRD-PARTY-NOTICES.txt" "$app/Resources/" ;;
  esac
  file=$(archive "$rid")
  rm -f "$file"
  case $rid in
    win-*) (cd "$out" && zip -qr "$file" "$(name "$rid")") ;;
    *)     tar -C "$out" -czf "$file" "$(name "$rid")" ;; # tar keeps the run bits
  esac
  echo "publish: $file ($(du -h "$file" | cut -f1))"
done

# Every archive made here is tried as it would be shipped.
for rid in "${rids[@]}"; do check_one "$rid"; done
echo "publish: done"
