#!/bin/sh
# Draws the orchard's art and sounds again into ../Content/assets (needs python3, ImageMagick and oggenc).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
assets="$here/../Content/assets"
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
python3 "$here/make-art.py" "$scratch"
for sheet in tiles sprites; do
    convert -size "$(cat "$scratch/$sheet.size")" -depth 8 "rgba:$scratch/$sheet.rgba" -strip -define png:exclude-chunks=date,time "PNG32:$assets/$sheet.png"
done
cp "$scratch/pickup.wav" "$scratch/cheer.wav" "$assets/"
oggenc --quiet -q 0 --serial 1 -o "$assets/theme.ogg" "$scratch/theme.wav"
