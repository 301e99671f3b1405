#!/usr/bin/env bash
# Builds the release archives a player downloads: a self-contained, precompiled (ReadyToRun) build
# of the game for each system, which runs on a machine without .NET.
#
#   ./package.sh                      linux-x64, win-x64, osx-x64 and osx-arm64
#   ./package.sh linux-x64 win-x64    only those
#
# Each lands in artifacts/ as eggfall-<version>-<rid>.tar.gz (Linux) or .zip (Windows, macOS):
#   Linux    Eggfall and its files, a .desktop entry, icons at 48-512 px and AppStream metadata
#   Windows  Eggfall.exe with the game's icon and version resource
#   macOS    Eggfall.app (Info.plist, Eggfall.icns, the game and its native libraries in Contents/MacOS)
# and every one holds the game's licence and the notices of what it ships (THIRD-PARTY-NOTICES.md).
set -euo pipefail
cd "$(dirname "$0")"

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|linux-arm64|win-x64|win-arm64|osx-x64|osx-arm64) ;;
    *) echo "package.sh: unknown runtime identifier '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;;
  esac
done

version=$(dotnet msbuild src/Eggfall/Eggfall.csproj -nologo -getProperty:Version)
[ -n "$version" ] || { echo "package.sh: no version in Directory.Build.props" >&2; exit 1; }
id=io.github.eggfall.Eggfall
stage=artifacts/stage
rm -rf "$stage"
mkdir -p "$stage"

echo "Eggfall $version: icons"
dotnet run --project packaging/IconMaker -c Release -- src/Eggfall/Content/art/logo_mark.svg "$stage/icons" >/dev/null

nuget=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
newest() { ls -d "$nuget/$1"/*/ 2>/dev/null | sort -V | tail -n 1; }
notices() { # the licence and the third-party notices, into a folder ($2: the runtime identifier)
  cp LICENSE "$1/LICENSE.txt"
  cp packaging/THIRD-PARTY-NOTICES.md "$1/THIRD-PARTY-NOTICES.md"
  mkdir -p "$1/licenses"
  cp packaging/licenses/* "$1/licenses/"
  # The notices that come with the runtime and the native libraries, as their packages ship them.
  cp "$(newest "microsoft.netcore.app.runtime.$2")THIRD-PARTY-NOTICES.TXT" "$1/licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
  cp "$(newest skiasharp.nativeassets.linux)THIRD-PARTY-NOTICES.txt" "$1/licenses/skiasharp-native-THIRD-PARTY-NOTICES.txt"
  cp "$(newest harfbuzzsharp.nativeassets.linux)THIRD-PARTY-NOTICES.txt" "$1/licenses/harfbuzzsharp-native-THIRD-PARTY-NOTICES.txt"
}

for rid in "${rids[@]}"; do
  echo "Eggfall $version: $rid"
  name="eggfall-$version-$rid"
  app="$stage/$rid/app"
  extra=()
  case "$rid" in win-*) extra+=("-p:ApplicationIcon=$PWD/$stage/icons/Eggfall.ico") ;; esac
  dotnet publish src/Eggfall -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
    -p:DebugType=none "${extra[@]}" -o "$app" --nologo -v quiet
  # What the build leaves for developers only.
  find "$app" \( -name '*.pdb' -o -name '*.xml' -o -name '*.dbg' \) -delete
  case "$rid" in
    linux-*)
      root="$stage/$rid/$name"
      mv "$app" "$root"
      notices "$root" "$rid"
      mkdir -p "$root/share/applications" "$root/share/metainfo"
      cp "packaging/linux/$id.desktop" "$root/share/applications/"
      cp packaging/linux/install-desktop-entry.sh "$root/"
      sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" \
        "packaging/linux/$id.metainfo.xml" > "$root/share/metainfo/$id.metainfo.xml"
      for size in 48 64 128 256 512; do
        mkdir -p "$root/share/icons/hicolor/${size}x${size}/apps"
        cp "$stage/icons/png/eggfall-$size.png" "$root/share/icons/hicolor/${size}x${size}/apps/$id.png"
      done
      python3 packaging/archive.py tar "artifacts/$name.tar.gz" "$stage/$rid" "$name"
      ;;
    win-*)
      root="$stage/$rid/$name"
      mv "$app" "$root"
      notices "$root" "$rid"
      python3 packaging/archive.py zip "artifacts/$name.zip" "$stage/$rid" "$name"
      ;;
    osx-*)
      bundle="$stage/$rid/Eggfall.app/Contents"
      mkdir -p "$bundle/Resources"
      mv "$app" "$bundle/MacOS"
      minos=$(python3 packaging/archive.py minos "$bundle/MacOS/libcoreclr.dylib")
      sed -e "s/@VERSION@/$version/g" -e "s/@MINOS@/$minos/" packaging/macos/Info.plist > "$bundle/Info.plist"
      cp "$stage/icons/Eggfall.icns" "$bundle/Resources/"
      notices "$bundle/Resources" "$rid"
      notices "$stage/$rid" "$rid"
      python3 packaging/archive.py zip "artifacts/$name.zip" "$stage/$rid" Eggfall.app LICENSE.txt THIRD-PARTY-NOTICES.md licenses
      ;;
  esac
  rm -rf "${stage:?}/$rid"
  echo "  artifacts/$(ls artifacts | grep -F "$name.")  $(du -h artifacts/"$name".* | cut -f1)"
done
rm -rf "$stage"
