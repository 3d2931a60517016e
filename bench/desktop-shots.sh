#!/usr/bin/env bash
# Takes --shot pictures of every screen, of a first session and of the world at two window sizes,
# into OUT (default shots/), with a debug build of the desktop program (the ui-NAME keys need one).
# Compare two such folders with: bench/desktop-shots.sh --compare DIR_A DIR_B
set -euo pipefail
cd "$(dirname "$0")/.."

if [[ "${1:-}" == "--compare" ]]; then
  a=$2 b=$3 worst=0 worst_file="" peak=0
  for f in "$a"/*.png; do
    n=$(basename "$f")
    if [[ ! -f "$b/$n" ]]; then echo "$n: missing in $b"; worst=-1; continue; fi
    # AE: the number of pixels that differ at all; PAE: the largest difference of one channel (of 255).
    ae=$(compare -metric AE "$f" "$b/$n" null: 2>&1 || true)
    ae=${ae%% *}
    pae=$(compare -metric PAE "$f" "$b/$n" null: 2>&1 || true)
    pae=${pae%% *}
    pae=$(( ${pae%%.*} * 255 / 65535 ))
    echo "$n: $ae pixels differ, by at most $pae of 255"
    if [[ "$ae" =~ ^[0-9]+$ ]] && (( ae > worst )); then worst=$ae; worst_file=$n; fi
    (( pae > peak )) && peak=$pae
  done
  echo "largest difference: $worst pixels${worst_file:+ ($worst_file)}; largest channel difference: $peak of 255"
  exit 0
fi

out=$(realpath -m "${1:-shots}")
dll=${UPDRIFT_DLL:-src/Updrift.Desktop/bin/Debug/net10.0/linux-x64/Updrift.dll}
[[ -f "$dll" ]] || dotnet build src/Updrift.Desktop -c Debug >/dev/null
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

run() { # size data script frames shots...
  local size=$1 data=$2 script=$3 frames=$4; shift 4
  local shots=()
  for s in "$@"; do shots+=(--shot "$s"); done
  xvfb-run -a -s "-screen 0 2000x2000x24" dotnet "$dll" --fixed-dt --no-audio --size "$size" \
    --frames "$frames" --data-dir "$data" --script "$script" "${shots[@]}" >"$tmp/log" 2>&1 \
    || { cat "$tmp/log"; exit 1; }
}

# A first session from a fresh data folder: world and screens every 30 frames.
for size in 540x960 1080x1920; do
  shots=()
  for f in $(seq 0 30 1100); do shots+=("$f:$out/first-$size-$(printf %04d "$f").png"); done
  run "$size" "$tmp/first-$size" tests/scripts/first-session.txt 1110 "${shots[@]}"
done

# Each screen with sample values, for a returning player (the tutorial seen).
cp -r "$tmp/first-540x960" "$tmp/returning"
for name in start tutorial titles attempt fail fail-stock first-recover recover victory ads-free; do
  printf '20 key ui-%s\n' "$name" >"$tmp/script"
  for size in 540x960 1080x1920; do
    rm -rf "$tmp/data" && cp -r "$tmp/returning" "$tmp/data"
    run "$size" "$tmp/data" "$tmp/script" 200 "60:$out/ui-$name-$size-a.png" "199:$out/ui-$name-$size-b.png"
  done
done
echo "$(ls "$out" | wc -l) pictures in $out"
