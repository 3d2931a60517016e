#!/usr/bin/env bash
# Publishes the game as self-contained desktop builds a player can download and start without .NET:
# one folder and one archive per platform under out/publish (or --out DIR).
#
#   scripts/publish.sh                      linux-x64, win-x64 and osx-arm64
#   scripts/publish.sh linux-x64            only the platforms named
#   scripts/publish.sh --out DIR linux-x64  somewhere else
#
# Each folder holds the program (Updrift, Updrift.exe on Windows), the .NET runtime it needs
# (trimmed), the game's content and fonts, and SDL and OpenAL. The Linux build also carries a
# desktop entry, the icon and install-desktop-entry.sh; the macOS build is an application bundle,
# Updrift.app, with the icon. Build settings pass through as -p:Name=value
# in UPDRIFT_PUBLISH_PROPS (for example "-p:UpdriftAbBaseUrl=https://ab.example.org/").
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

out=out/publish
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "publish: unknown platform or option '$1' (linux-x64, win-x64, osx-arm64, --out DIR)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

project=src/Updrift.Desktop/Updrift.Desktop.csproj
# shellcheck disable=SC2086
version=$(dotnet msbuild "$project" -nologo -getProperty:Version ${UPDRIFT_PUBLISH_PROPS:-})
# shellcheck disable=SC2086
version_code=$(dotnet msbuild "$project" -nologo -getProperty:UpdriftVersionCode ${UPDRIFT_PUBLISH_PROPS:-})

# The icon comes from the game's own art code, so a build of the game draws it: the Linux build
# just published when this machine can run it, else the game built for this machine.
write_icon() {
  local linux_build="$1" path="$2"
  if [ -x "$linux_build/Updrift" ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then
    "$linux_build/Updrift" --write-icon "$path"
  else
    dotnet run --project "$project" -c Release -v q -- --write-icon "$path"
  fi
}

for rid in "${rids[@]}"; do
  name="Updrift-$version-$rid"
  dir="$out/$name"
  echo "== $rid -> $dir"
  rm -rf "$dir" "$out/$name.tar.gz" "$out/$name.zip"
  # shellcheck disable=SC2086
  dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -v q -o "$dir" \
    -p:DebugType=embedded -p:SatelliteResourceLanguages=en ${UPDRIFT_PUBLISH_PROPS:-}

  if [ "$rid" = linux-x64 ]; then
    cp packaging/linux/updrift.desktop packaging/linux/install-desktop-entry.sh "$dir/"
    chmod +x "$dir/install-desktop-entry.sh" "$dir/Updrift"
    write_icon "$dir" "$dir/updrift.png"
  fi

  if [ "$rid" = osx-arm64 ]; then
    # An application bundle: the program and everything beside it under Contents/MacOS.
    app="$dir/Updrift.app/Contents"
    mkdir -p "$app/MacOS" "$app/Resources"
    find "$dir" -mindepth 1 -maxdepth 1 ! -name Updrift.app -exec mv {} "$app/MacOS/" \;
    write_icon "$out/Updrift-$version-linux-x64" "$app/Resources/updrift.icns"
    sed -e "s/@VERSION@/$version/g" -e "s/@VERSION_CODE@/$version_code/g" packaging/macos/Info.plist > "$app/Info.plist"
    chmod +x "$app/MacOS/Updrift"
  fi

  if [ "$rid" = win-x64 ]; then
    archive="$out/$name.zip"
    (cd "$out" && zip -qr9 "$name.zip" "$name")
  else
    archive="$out/$name.tar.gz"
    (cd "$out" && tar -czf "$name.tar.gz" "$name")
  fi
  echo "   folder $(du -sh "$dir" | cut -f1), archive $(du -h "$archive" | cut -f1): $archive"
done
