#!/usr/bin/env bash
# CI: publishes the linux-x64 release build with scripts/publish.sh, unpacks its archive and starts
# it under a virtual display for a few frames (with the .NET install hidden where the machine allows
# it), and checks that it printed its version, ran, quit with 0 and saved a picture.
# Prints "release build: ok" or "release build: FAILED: why" as its last line; exit code 0 or 1.
set -uo pipefail
cd "$(dirname "$0")/.."
work=out/release-check
rm -rf "$work"; mkdir -p "$work"
fail() { echo "release build: FAILED: $*"; exit 1; }

if ! scripts/publish.sh --out "$work/publish" linux-x64 > "$work/publish.log" 2>&1; then
  tail -n 30 "$work/publish.log"
  fail "scripts/publish.sh linux-x64 did not succeed (log: $work/publish.log)"
fi
tail -n 1 "$work/publish.log"
archive=$(ls "$work"/publish/Updrift-*-linux-x64.tar.gz 2>/dev/null | head -n 1)
[ -n "$archive" ] || fail "no linux-x64 archive in $work/publish"
mkdir -p "$work/unpacked"
tar -xzf "$archive" -C "$work/unpacked" || fail "could not unpack $archive"
app=$(ls -d "$work"/unpacked/Updrift-*-linux-x64 | head -n 1)
for f in Updrift updrift.desktop updrift.png install-desktop-entry.sh libSDL2-2.0.so.0 libopenal.so Fonts/OpenSans-Regular.ttf; do
  [ -e "$app/$f" ] || fail "the build has no $f"
done

command -v xvfb-run >/dev/null || fail "xvfb-run is missing, so the build cannot be started"
app_abs=$(cd "$app" && pwd)
shot="$(pwd)/$work/shot.png"
run="cd '$app_abs' && ./Updrift --version && xvfb-run -a -s '-screen 0 1280x1024x24' ./Updrift --frames 90 --shot 89:'$shot' --data-dir '$(pwd)/$work/data'"
# Hide the .NET install while the build runs, so that it shows it needs none.
dotnet_dir=$(dirname "$(readlink -f "$(command -v dotnet)")" 2>/dev/null)
mkdir -p "$work/empty"
if [ -n "$dotnet_dir" ] && unshare -m true 2>/dev/null; then
  echo "starting the build with $dotnet_dir hidden"
  unshare -m sh -c "mount --bind '$(pwd)/$work/empty' '$dotnet_dir' && $run" > "$work/run.log" 2>&1
else
  echo "starting the build (the .NET install cannot be hidden here)"
  sh -c "$run" > "$work/run.log" 2>&1
fi
rc=$?
cat "$work/run.log"
[ "$rc" -eq 0 ] || fail "the build exited with $rc"
grep -q "self-contained" "$work/run.log" || fail "--version did not say the build is self-contained"
# Without a sound card the console says so in one line of the game's, with none of the sound libraries'.
if grep -q "^ALSA lib\|^\[ALSOFT\]\|^AL lib" "$work/run.log"; then fail "the sound libraries printed their own messages"; fi
[ "$(grep -c "No sound device" "$work/run.log")" -le 1 ] || fail "the silent game said so more than once"
[ -s "$shot" ] && [ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] || fail "no picture saved by --shot"
echo "release build: ok"
