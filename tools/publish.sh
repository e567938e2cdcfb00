#!/usr/bin/env bash
# Makes the builds players download: one self-contained archive per platform, holding the program (one file with
# the .NET runtime inside), raylib's native library, the content (levels, sounds, the font), a player's README and
# the licences, laid out as each system's players expect: Windows a Peekshot.exe with the game's icon and version,
# macOS a Peekshot.app bundle, Linux the program with a launcher for the applications menu and a 256 px icon.
#
#   tools/publish.sh [--runtime-version V] [--out DIR] [linux-x64] [win-x64] [osx-arm64] [osx-x64]
#
# With no platform named, all four are built. Archives go to out/packages (linux and macOS: .tar.gz; Windows: .zip).
# The runtimes and the ahead-of-time compiler are restored as NuGet packages through the machine's normal NuGet
# configuration; when one is not available, the script stops and names it.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

usage() { sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; }
rids=() runtime_version="" out="$root/out/packages"
while [ $# -gt 0 ]; do
  case $1 in
    --runtime-version) [ $# -ge 2 ] || { echo "publish: --runtime-version needs a version, e.g. 10.0.12" >&2; exit 2; }
                       runtime_version=$2; shift 2 ;;
    --out) [ $# -ge 2 ] || { echo "publish: --out needs a folder" >&2; exit 2; }
           out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    -h|--help) usage; exit 0 ;;
    # The same list as RuntimeIdentifiers in Directory.Build.props (the lock files hold these platforms).
    linux-x64|win-x64|osx-arm64|osx-x64) rids+=("$1"); shift ;;
    *) echo "publish: unknown platform or option '$1' (platforms: linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
mkdir -p "$out"

project=src/Peekshot.Desktop/Peekshot.Desktop.csproj
version=$(dotnet msbuild "$project" -nologo -getProperty:Version)
packages=$(dotnet nuget locals global-packages --list | sed -n 's/^global-packages: *//p')
packages=${NUGET_PACKAGES:-$packages}
# Publishing keeps its own build folders, so it never disturbs the tree's ordinary build and test output.
artifacts="$root/out/publish-build"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Copies a licence file out of a restored package; a missing one stops the build rather than ship without it.
licence() {
  local from=$1 to=$2
  [ -f "$from" ] || { echo "publish: licence file not found: $(basename "$from") of ${from#"$packages"}" >&2; exit 1; }
  install -m 644 "$from" "$to"
}

for rid in "${rids[@]}"; do
  name="peekshot-$version-$rid"
  stage="$work/$name"
  echo "publish: $name"
  build="$work/build-$rid"
  args=(publish "$project" -c Release -r "$rid" --self-contained true -o "$build" --artifacts-path "$artifacts/$rid"
        -nologo -v q -p:DebugType=none -p:GenerateDocumentationFile=false
        # Compiled ahead of time (ReadyToRun): the code the first frame and the first shots run is not compiled while
        # the player waits. The compiler comes as a NuGet package and cross-compiles for every platform listed here.
        -p:PublishReadyToRun=true
        # One program file with the runtime and the game's assemblies inside, instead of some 200 files beside it.
        -p:PublishSingleFile=true)
  # The lock files hold the packages of the SDK's own runtime; a build against another runtime version is a deliberate
  # step outside them, so it keeps its lock files in its work folder and leaves the tree's as they are.
  [ -z "$runtime_version" ] || args+=("-p:RuntimeFrameworkVersion=$runtime_version" "-p:OtherRuntimeLockFolder=$work/locks")
  # Windows players start the game by double-click: no console window beside it.
  # Raylib's library goes inside the program too there (unpacked to the temporary folder when it starts).
  case $rid in win-*) args+=("-p:WindowsPlayerBuild=true" "-p:IncludeNativeLibrariesForSelfExtract=true") ;; esac
  if ! dotnet "${args[@]}" >"$work/publish.log" 2>&1; then
    # A package the sources do not serve (a runtime pack, say) gets one plain line naming it.
    missing=$(grep -oE "NU110[0-9]: Unable to find package [^ ]+( with version \([^)]*\))?" "$work/publish.log" \
              | sed -E 's/^NU110[0-9]: Unable to find package //' | sort -u || true)
    if [ -n "$missing" ]; then
      while IFS= read -r p; do echo "publish: $rid: the package $p is not available from the NuGet sources" >&2; done <<<"$missing"
    else
      grep -E "error|Error" "$work/publish.log" | sort -u >&2 || cat "$work/publish.log" >&2
      echo "publish: $rid: the build failed" >&2
    fi
    exit 1
  fi

  # The program and its content where each system looks for them.
  mkdir -p "$stage"
  case $rid in
    win-*)   mv "$build/Peekshot.Desktop.exe" "$stage/Peekshot.exe"; mv "$build/content" "$stage/content"
             [ -z "$(ls -A "$build")" ] || { echo "publish: $rid: unexpected files beside the program: $(ls "$build")" >&2; exit 1; } ;;
    osx-*)   app="$stage/Peekshot.app/Contents"
             mkdir -p "$app/MacOS" "$app/Resources"
             mv "$build/Peekshot.Desktop" "$build/Peekshot"
             cp -R "$build/." "$app/MacOS/"
             cp packaging/icons/Peekshot.icns "$app/Resources/Peekshot.icns"
             sed "s/@VERSION@/$version/g" packaging/macos/Info.plist >"$app/Info.plist"
             printf 'APPL????' >"$app/PkgInfo" ;;
    *)       mv "$build/Peekshot.Desktop" "$stage/Peekshot"; cp -R "$build/." "$stage/"
             install -m 644 packaging/icons/peekshot-256.png "$stage/peekshot.png"
             install -m 644 packaging/linux/peekshot.desktop "$stage/peekshot.desktop"
             install -m 755 packaging/linux/install-launcher.sh "$stage/install-launcher.sh" ;;
  esac

  # What the archive holds beside the program.
  cp packaging/README.txt "$stage/README.txt"
  case $rid in
    linux-*)
      # The oldest Linux it runs on is the newest C library version the program or raylib asks for.
      glibc=$(cat "$stage/Peekshot" "$stage/libraylib.so" | grep -aoE 'GLIBC_[0-9]+\.[0-9]+(\.[0-9]+)?' | sed 's/GLIBC_//' | sort -uV | tail -1)
      [ -n "$glibc" ] || { echo "publish: $rid: could not read the C library version the build needs" >&2; exit 1; }
      printf '\nThis Linux build needs the GNU C library (glibc) %s or newer: Ubuntu 22.04,\nDebian 12, Fedora 36 or later. Check yours with  ldd --version\n' "$glibc" >>"$stage/README.txt" ;;
  esac
  mkdir -p "$stage/licenses"
  cp src/Peekshot.Game/content/fonts/LICENSE-OFL.txt "$stage/licenses/font-NotoSansCJK-OFL.txt"
  cp packaging/licenses/*.txt "$stage/licenses/"
  deps=$(find "$artifacts/$rid/obj" -name Peekshot.Desktop.deps.json | head -1)
  [ -n "$deps" ] || { echo "publish: $rid: the build left no dependency list" >&2; exit 1; }
  jitter=$(grep -oE '"Jitter2/[^"]+"' "$deps" | head -1 | tr -d '"' | cut -d/ -f2)
  runtime=$(grep -oE '"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.[^/]+/[^"]+"' "$deps" | head -1 | tr -d '"' | cut -d/ -f2)
  [ -n "$jitter" ] && [ -n "$runtime" ] || { echo "publish: $rid: could not read the library versions from the build" >&2; exit 1; }
  jdir="$packages/jitter2/$jitter"
  rdir="$packages/microsoft.netcore.app.runtime.$rid/$runtime"
  licence "$jdir/LICENSE" "$stage/licenses/Jitter2.txt"
  licence "$jdir/THIRD-PARTY-NOTICES.txt" "$stage/licenses/Jitter2-third-party-notices.txt"
  licence "$rdir/LICENSE.TXT" "$stage/licenses/dotnet-runtime.txt"
  licence "$rdir/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-runtime-third-party-notices.txt"
  [ -d "$stage/content" ] || [ -d "$stage/Peekshot.app/Contents/MacOS/content" ] \
    || { echo "publish: $rid: the content folder is missing from the build" >&2; exit 1; }

  # One archive per platform in the folder: an older version's would be taken for this one.
  rm -f "$out"/peekshot-*-"$rid".zip "$out"/peekshot-*-"$rid".tar.gz
  case $rid in
    win-*) archive="$out/$name.zip"; rm -f "$archive"
           if command -v zip >/dev/null 2>&1; then (cd "$work" && zip -qr "$archive" "$name")
           elif command -v python3 >/dev/null 2>&1; then (cd "$work" && python3 -m zipfile -c "$archive" "$name")
           else echo "publish: $rid: needs zip (or python3) to pack the Windows archive" >&2; exit 1; fi ;;
    *)     archive="$out/$name.tar.gz"; rm -f "$archive"; tar -C "$work" -czf "$archive" "$name" ;;
  esac
  rm -rf "$stage" "$build"
  echo "publish: wrote ${archive#"$root/"} ($(du -h "$archive" | cut -f1))"
done
