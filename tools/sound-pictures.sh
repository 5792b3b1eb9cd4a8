#!/usr/bin/env bash
# Exports every sound of the game (sounds-export) and measures each with sox: prints a table row per sound
# (length in seconds, peak and RMS level in dBFS, samples at full scale), and draws the spectrograms of the
# sounds named on the command line into docs/sounds/NAME.png. Needs: apt-get install -y sox
#   tools/sound-pictures.sh [NAME...]
set -euo pipefail
cd "$(dirname "$0")/.."
command -v sox >/dev/null || { echo "sound-pictures: sox is missing; run: apt-get install -y sox" >&2; exit 1; }

DIR=$(mktemp -d)
trap 'rm -rf "$DIR"' EXIT
dotnet run -c Release --project src/App -- sounds-export "$DIR" >/dev/null

echo "| sound | length (s) | peak (dBFS) | RMS (dB) | at full scale |"
echo "|---|---|---|---|---|"
for f in "$DIR"/*.wav; do
  name=$(basename "$f" .wav)
  sox "$f" -n stats 2>&1 | awk -v n="$name" '
    /^Length s/ {len=$3} /^Pk lev dB/ {pk=$4} /^RMS lev dB/ {rms=$4} /^Pk count/ {pc=$3} /^Max level/ {mx=$3} /^Min level/ {mn=$3}
    END { full = (mx >= 0.9999 || mn <= -0.9999) ? pc : 0; printf "| %s | %s | %s | %s | %s |\n", n, len, pk, rms, full }'
done

mkdir -p docs/sounds
for name in "$@"; do
  sox "$DIR/$name.wav" -n spectrogram -x 360 -y 129 -z 80 -t "$name" -c "" -o "docs/sounds/$name.png"
done
