# The warm start with a catalogue of a million entries in a hundred thousand bundles.
ALL+=(million)

# FERRY_BENCH_MILLION="BUNDLES PER_BUNDLE" sets the shape of the set.
if [[ -n "${FERRY_BENCH_MILLION:-}" ]]; then
    read -r MILLION_BUNDLES MILLION_PER_BUNDLE <<<"$FERRY_BENCH_MILLION"
elif quick; then
    MILLION_BUNDLES=10000 MILLION_PER_BUNDLE=10
else
    MILLION_BUNDLES=100000 MILLION_PER_BUNDLE=10
fi

# Builds with the tool, signs and verifies content set "million": the game bundle (the module and
# Level1, under "download") and MILLION_BUNDLES bundles of MILLION_PER_BUNDLE entries each under the
# label "later", which the start-up does not fetch. Every entry of a bundle reads the same small
# source file under its own path, so the set costs the tool its bundles rather than a million
# source files. Prints its folder.
million_set() {
    local name=million dir=$OUT/content/million src=$OUT/content-src/million stamp
    stamp="$MILLION_BUNDLES x $MILLION_PER_BUNDLE, $(sha256sum "$MODULE_DLL" "$BENCH/content/Level1.scene.json" "$TOOL_DLL" | cut -c1-16 | tr '\n' ' ')"
    if [[ -f "$dir/catalogue.json" && "$(cat "$dir/.made" 2>/dev/null)" == "$stamp" ]]; then
        printf '%s\n' "$dir"
        return 0
    fi
    say "generating content '$name': $MILLION_BUNDLES bundles of $MILLION_PER_BUNDLE entries"
    rm -rf "$dir" "$src"
    mkdir -p "$src/parts"
    cp "$MODULE_DLL" "$src/SampleGame.dll"
    cp "$BENCH/content/Level1.scene.json" "$src/Level1.scene.json"
    awk -v n="$MILLION_BUNDLES" -v per="$MILLION_PER_BUNDLE" -v parts="$src/parts" 'BEGIN {
        printf "{\"appId\":\"ferry.sample\",\"bundles\":[{\"id\":\"game\",\"entries\":["
        printf "{\"key\":\"Assembly-CSharp\",\"type\":\"text\",\"labels\":[\"download\"],\"source\":\"SampleGame.dll\"},"
        printf "{\"key\":\"Level1\",\"type\":\"scene\",\"labels\":[\"download\"],\"source\":\"Level1.scene.json\"}]}"
        for (b = 0; b < n; b++) {
            file = sprintf("parts/%06d", b)
            printf "part %d\n", b > (parts "/" sprintf("%06d", b))
            close(parts "/" sprintf("%06d", b))
            printf ",{\"id\":\"part-%d\",\"entries\":[", b
            for (e = 0; e < per; e++)
                printf "%s{\"key\":\"Part%d-%d\",\"type\":\"text\",\"labels\":[\"later\"],\"source\":\"%s\",\"path\":\"e%d.txt\"}", (e ? "," : ""), b, e, file, e
            printf "]}"
        }
        printf "]}\n"
    }' >"$src/layout.json"
    dotnet "$TOOL_DLL" build --layout "$src/layout.json" --out "$dir" --key "$KEYS/signing-key.pem" --version 1 >"$OUT/content-$name.log" 2>&1 ||
        { cat "$OUT/content-$name.log" >&2; die "building content '$name' failed"; }
    dotnet "$TOOL_DLL" verify "$dir" --trust "$KEYS/trust.json" >"$OUT/verify-$name.log" 2>&1 ||
        { cat "$OUT/verify-$name.log" >&2; die "the tool refused content '$name'"; }
    rm -rf "$src"
    printf '%s\n' "$stamp" >"$dir/.made"
    printf '%s\n' "$dir"
}

bench_million() {
    local sample million script r step prefix sample_rss=() million_rss=()
    for prefix in msample million; do
        for step in "${STEPS[@]}"; do local -a "${prefix}_$step=()"; done
    done
    start_nginx
    sample=$(game_content)
    million=$(million_set)
    rm -rf "$OUT/cache-msample" "$OUT/cache-million"
    script=$(script_file million "timeout 300" "wait-log Level1 started" "quit")
    player_run million-sample-fill --headless --content "$(set_url "$sample")" --cache "$OUT/cache-msample" --script "$script"
    player_run million-fill --headless --content "$(set_url "$million")" --cache "$OUT/cache-million" --script "$script"
    for ((r = -1; r < RUNS; r++)); do
        settle
        player_run "million-sample-$r" --headless --content "$(set_url "$sample")" --cache "$OUT/cache-msample" --script "$script"
        settle
        player_run "million-$r" --headless --content "$(set_url "$million")" --cache "$OUT/cache-million" --script "$script"
        counted "$r" || continue
        steps_of "$OUT/runs/million-sample-$r.lines" msample
        steps_of "$OUT/runs/million-$r.lines" million
        sample_rss+=("$(awk '{ printf "%.1f\n", $1 / 1024 }' "$OUT/runs/million-sample-$r.rss")")
        million_rss+=("$(awk '{ printf "%.1f\n", $1 / 1024 }' "$OUT/runs/million-$r.rss")")
    done
    rm -rf "$OUT/cache-msample" "$OUT/cache-million"
    local entries=$((MILLION_BUNDLES * MILLION_PER_BUNDLE + 2)) catalogue_bytes
    catalogue_bytes=$(stat -c %s "$million/catalogue.json")
    row "warm start, headless, $entries entries in $((MILLION_BUNDLES + 1)) bundles, first frame to Level1, vs the sample's (ms)" "${million_total[*]}" "${msample_total[*]}" 2.0
    row "peak RSS of that warm start (MiB)" "${million_rss[*]}" 250 1.0
    row_info "peak RSS of the sample's warm start (MiB)" "${sample_rss[*]}"
    report_steps "warm, headless, $entries entries" million
    note "million: content built by the tool (build, then verify with the trust file), signed with the bench key: the game bundle (module and Level1, label 'download') and $MILLION_BUNDLES bundles of $MILLION_PER_BUNDLE text entries each under the label 'later'; catalogue.json is $(human_bytes "$catalogue_bytes"). Both caches are filled by one headless start first (which fetches only the 'download' label: the game bundle), then rounds interleave a headless start against the sample content and one against this set, each a fresh Player process from 'load dll started' to 'Level1 started', with a settle before each; the shell reads the cached catalogue, verifies its signature, parses and checks it whole, makes one conditional request (nginx answers 304), plans the 'download' label against the cache and loads the module and Level1. Peak RSS is VmHWM of the Player process. Round -1 is run but not counted; median and lowest..highest of $RUNS."
}
