# The media rows: drawing many sprites against a bare Raylib program, and resident memory over
# rounds of loading, drawing and releasing textures and sounds. Both run in a window on Xvfb,
# which draws with Mesa's software renderer.

ALL+=(sprites assets-memory)

if quick; then
    SPRITE_FRAMES=200
else
    SPRITE_FRAMES=600
fi
SPRITE_COUNT=10000

# Ferry's sprite frames or the bare program's into FILE; the side is $1.
sprite_frames() {
    local side=$1 file=$2
    if [[ $side == ferry ]]; then
        dotnet "$HARNESS_DLL" sprites --frames "$SPRITE_FRAMES" --count "$SPRITE_COUNT" --out "$file" 2>"$file.err"
    else
        dotnet "$MINIMAL_DLL" sprites --frames "$SPRITE_FRAMES" --count "$SPRITE_COUNT" --out "$file" 2>"$file.err"
    fi || { cat "$file.err" >&2; die "the $side sprite run failed"; }
}

bench_sprites() {
    local r side ferry=() bare=() ferry_median=() bare_median=() file
    start_xvfb
    mkdir -p "$OUT/runs"
    for ((r = -1; r < RUNS; r++)); do
        # The sides take turns at going first, so neither always meets the machine as the other left it.
        local order=(ferry bare)
        ((r % 2 == 0)) || order=(bare ferry)
        for side in "${order[@]}"; do
            settle
            file=$OUT/runs/sprites-$side-$r.frames
            sprite_frames "$side" "$file"
        done
        counted "$r" || continue
        ferry+=("$(percentile 99 "$OUT/runs/sprites-ferry-$r.frames")")
        bare+=("$(percentile 99 "$OUT/runs/sprites-bare-$r.frames")")
        ferry_median+=("$(percentile 50 "$OUT/runs/sprites-ferry-$r.frames")")
        bare_median+=("$(percentile 50 "$OUT/runs/sprites-bare-$r.frames")")
    done
    row "frame time p99, $SPRITE_COUNT sprites from one sheet, window vs bare Raylib-cs (ms)" "${ferry[*]}" "${bare[*]}" 1.2
    row_peer "frame time median of the same runs (ms)" "${ferry_median[*]}" "${bare_median[*]}"
    note "sprites: ferry-bench sprites (a DesktopHost whose component draws the sprites with ICanvas.DrawSprite from a sheet made by IMedia from PNG bytes) against MinimalWindow sprites (the same 128x128 sheet and the same sprites, 32 pixels, turned, through DrawTexturePro), 960x600, no vsync and no frame limit on either; $SPRITE_FRAMES frames timed after 60 untimed, from the start of a frame to the end of its presentation. The two take turns at going first; round -1 not counted; median and lowest..highest of $RUNS runs' p99."
}

bench_assets-memory() {
    local r first=() tenth=() file content=$OUT/orchard-content
    start_xvfb
    mkdir -p "$OUT/runs"
    # The orchard sample's content, built and signed as a studio builds its own.
    rm -rf "$content"
    dotnet "$TOOL_DLL" build --layout "$ROOT/samples/Orchard/Content/layout.json" --out "$content" --key "$KEYS/signing-key.pem" --version 1 >"$OUT/content-orchard.log" 2>&1 ||
        { cat "$OUT/content-orchard.log" >&2; die "building the orchard's content failed"; }
    for ((r = 0; r < RUNS; r++)); do
        settle
        file=$OUT/runs/assets-memory-$r.rss
        rm -rf "$OUT/orchard-cache"
        dotnet "$HARNESS_DLL" assets-memory --rounds 10 --content "$content" --trust "$KEYS/trust.json" --cache "$OUT/orchard-cache" >"$file" 2>"$file.err" ||
            { cat "$file.err" >&2; die "the assets memory run failed"; }
        first+=("$(awk '$1 == "rss" && $2 == 1 { printf "%.1f\n", $3 / 1024 }' "$file")")
        tenth+=("$(awk '$1 == "rss" && $2 == 10 { printf "%.1f\n", $3 / 1024 }' "$file")")
    done
    row "resident memory after the 10th round of load, draw and release vs after the 1st, window (MiB)" "${tenth[*]}" "${first[*]}" 1.05
    note "assets memory: ferry-bench assets-memory loads the orchard sample's assets by key through the content system from its signed content (the tile and sprite sheets as textures, two WAV sounds, the Ogg music and the map; the first round downloads them into a fresh cache), draws the map from the sheets for 10 frames while the sounds and music play, releases every handle, checks that the host holds no texture, image, sound or stream of them, and reads VmRSS after a full collection; ten rounds in one window in one process. Median and lowest..highest of $RUNS processes."
}
