# The benchmarks. Each appends rows to the table and lines to the notes.

MIB=$((1024 * 1024))
if quick; then
    MANY_COUNT=20 MANY_BYTES=$MIB BIG_BYTES=$((64 * MIB))
    BUILD_BUNDLES=50 BUILD_FILES=2 BUILD_FILE_BYTES=$MIB
    CATALOGUE_SIZES=("1000 100" "10000 1000")
else
    MANY_COUNT=100 MANY_BYTES=$((5 * MIB)) BIG_BYTES=$((512 * MIB))
    BUILD_BUNDLES=50 BUILD_FILES=4 BUILD_FILE_BYTES=$((1024 * MIB / 200))
    CATALOGUE_SIZES=("1000 100" "10000 1000" "100000 10000")
fi

many_content() { content_set many "$MANY_COUNT" "$MANY_BYTES"; }
big_content() { content_set big 1 "$BIG_BYTES"; }
# The sample content when the repository has it, else the module and a one-object Level1.
game_content() {
    local layout=$ROOT/samples/Content/layout.json dir=$OUT/content/sample
    [[ -f "$layout" ]] || { content_set game 0 0; return 0; }
    rm -rf "$dir"
    dotnet "$TOOL_DLL" build --layout "$layout" --out "$dir" --key "$KEYS/signing-key.pem" --version 1 >"$OUT/content-sample.log" 2>&1 ||
        { cat "$OUT/content-sample.log" >&2; die "building the sample content failed"; }
    printf '%s\n' "$dir"
}

human_bytes() { awk -v b="$1" 'BEGIN { if (b >= 1048576) printf "%g MiB", b / 1048576; else printf "%g KiB", b / 1024 }'; }

# Every file a fresh install fetches: the catalogue, then each bundle.
content_urls() {
    local dir=$1 file
    printf 'http://127.0.0.1:%s/catalogue.json\n' "$NGINX_PORT"
    for file in "$dir"/bundles/*.zip; do
        printf 'http://127.0.0.1:%s/bundles/%s\n' "$NGINX_PORT" "$(basename "$file")"
    done
}

# Fetches the URLs into TARGET; with --fsync first, the files are then flushed to the disk, as
# Ferry flushes every bundle before it enters the cache.
curl_fetch() {
    local target=$1 durable=0
    shift
    [[ "${1:-}" == --fsync ]] && { durable=1; shift; }
    rm -rf "$target" && mkdir -p "$target"
    curl -sS --no-progress-meter --fail --output-dir "$target" --remote-name-all "$@"
    ((durable == 0)) || sync "$target"/*
}

# Seconds from "开始下载" to "全部下载完成" of headless runs into empty caches; prints the median.
ferry_download_seconds() {
    local tag=$1 url=$2 script times=() r started finished
    script=$(script_file download "wait-log 全部下载完成" "quit")
    for ((r = 0; r < RUNS; r++)); do
        rm -rf "$OUT/cache-$tag"
        player_run "download-$tag-$r" --headless --content "$url" --cache "$OUT/cache-$tag" --script "$script"
        started=$(stamp "$OUT/runs/download-$tag-$r.lines" "开始下载:download")
        finished=$(stamp "$OUT/runs/download-$tag-$r.lines" "全部下载完成")
        times+=("$(awk -v a="$started" -v b="$finished" 'BEGIN { printf "%.3f\n", (b - a) / 1000 }')")
    done
    rm -rf "$OUT/cache-$tag"
    median "${times[@]}"
}

curl_seconds() {
    local times=() r durable=()
    [[ "$1" == --fsync ]] && { durable=(--fsync); shift; }
    for ((r = 0; r < RUNS; r++)); do
        times+=("$(wall_ms curl_fetch "$OUT/curl-out" "${durable[@]}" "$@" | awk '{ printf "%.3f\n", $1 / 1000 }')")
    done
    rm -rf "$OUT/curl-out"
    median "${times[@]}"
}

bench_download() {
    local set dir urls label ferry sequential parallel durable
    for set in many big; do
        dir=$("${set}_content")
        start_nginx "$dir"
        mapfile -t urls < <(content_urls "$dir")
        if [[ $set == many ]]; then label="download ${MANY_COUNT} x $(human_bytes "$MANY_BYTES") (s)"; else label="download 1 x $(human_bytes "$BIG_BYTES") (s)"; fi
        # One untimed fetch, so every timed run reads the files from the page cache.
        curl_fetch "$OUT/curl-out" "${urls[@]}"
        ferry=$(ferry_download_seconds "$set" "http://127.0.0.1:$NGINX_PORT/")
        sequential=$(curl_seconds "${urls[@]}")
        parallel=$(curl_seconds --parallel --parallel-max 4 "${urls[@]}")
        durable=$(curl_seconds --fsync "${urls[@]}")
        row "$label vs curl one by one" "$ferry" "$sequential" 1.0
        row "$label vs curl --parallel-max 4" "$ferry" "$parallel" 1.2
        row_peer "$label vs curl one by one, then fsync of each file" "$ferry" "$durable"
        stop_nginx
    done
    note "download: Ferry from '开始下载:download' to '全部下载完成' (headless, empty cache, nginx on loopback); curl wall time of one process fetching the catalogue and every bundle to disk. Ferry also hashes, fsyncs and renames each bundle; plain curl does neither, the last row adds the fsync. Median of $RUNS."
}

bench_warm() {
    local dir script warm times=() minimal=() r first steps
    dir=$(game_content)
    start_nginx "$dir"
    local url="http://127.0.0.1:$NGINX_PORT/"
    rm -rf "$OUT/cache-warm"
    player_run warm-fill --headless --content "$url" --cache "$OUT/cache-warm" --script "$(script_file fill "wait-log Level1 started" "quit")"
    script=$(script_file warm "wait-log Level1 started" "quit")
    start_xvfb
    local -a fetch meta check plan module scene total startup
    for ((r = 0; r < RUNS; r++)); do
        player_run "warm-window-$r" --content "$url" --cache "$OUT/cache-warm" --script "$script"
        times+=("$(stamp "$OUT/runs/warm-window-$r.lines" "Level1 started")")
        steps_of "$OUT/runs/warm-window-$r.lines"
        dotnet "$HARNESS_DLL" watch --lines "$OUT/runs/minimal-$r.lines" -- dotnet "$MINIMAL_DLL" >/dev/null 2>"$OUT/runs/minimal-$r.err" ||
            { cat "$OUT/runs/minimal-$r.err" >&2; die "the minimal window failed"; }
        minimal+=("$(stamp "$OUT/runs/minimal-$r.lines" "first frame drawn")")
    done
    row "warm start to Level1's first frame, window (ms)" "$(median "${times[@]}")" "$(median "${minimal[@]}")" 1.5
    report_steps "warm, window"

    # Headless, the steps between the first frame and Level1, from the stamped log lines.
    fetch=() meta=() check=() plan=() module=() scene=() total=() startup=()
    for ((r = 0; r < RUNS; r++)); do
        player_run "warm-headless-$r" --headless --content "$url" --cache "$OUT/cache-warm" --script "$script"
        steps_of "$OUT/runs/warm-headless-$r.lines"
    done
    report_steps "warm, headless"
    stop_nginx

    # The same warm start with a large cache: planning checks every cached bundle.
    dir=$(many_content)
    start_nginx "$dir"
    url="http://127.0.0.1:$NGINX_PORT/"
    rm -rf "$OUT/cache-warm-many"
    player_run warm-many-fill --headless --content "$url" --cache "$OUT/cache-warm-many" --script "$(script_file fill "wait-log Level1 started" "quit")"
    fetch=() meta=() check=() plan=() module=() scene=() total=() startup=()
    for ((r = 0; r < RUNS; r++)); do
        player_run "warm-many-$r" --headless --content "$url" --cache "$OUT/cache-warm-many" --script "$script"
        steps_of "$OUT/runs/warm-many-$r.lines"
    done
    row_info "warm, headless, $(human_bytes $((MANY_COUNT * MANY_BYTES))) cached: planning (ms)" "$(median "${plan[@]}")"
    row_info "warm, headless, $(human_bytes $((MANY_COUNT * MANY_BYTES))) cached: first frame to Level1 (ms)" "$(median "${total[@]}")"
    rm -rf "$OUT/cache-warm-many"
    stop_nginx
    note "warm start: process start to the 'Level1 started' line (logged on Level1's first frame) under Xvfb, against MinimalWindow's 'first frame drawn'. Steps: library fetch 'load dll started' -> last 'dll:', metadata supply -> last 'LoadMetadataForAOTAssembly', catalogue update check '你点击了同意下载：3' -> '下载---检查' (initialise + update), planning -> '全部下载完成' (locate, sizes), module load -> 'Loaded the game module', scene load -> 'Level1 started'. Median of $RUNS."
}

# Appends one run's step durations (ms) to the arrays of bench_warm.
steps_of() {
    local f=$1 t0 t1 t2 t3 t4 t5 t6 t7
    t0=$(stamp "$f" "load dll started")
    t1=$(stamp_last "$f" "dll:Newtonsoft.Json.dll")
    t2=$(stamp_last "$f" "LoadMetadataForAOTAssembly:Newtonsoft.Json.dll")
    t3=$(stamp "$f" "你点击了同意下载：3")
    t4=$(stamp "$f" "下载---检查----download")
    t5=$(stamp "$f" "全部下载完成")
    t6=$(stamp "$f" "Loaded the game module")
    t7=$(stamp "$f" "Level1 started")
    startup+=("$t0")
    fetch+=("$(minus "$t1" "$t0")")
    meta+=("$(minus "$t2" "$t1")")
    check+=("$(minus "$t4" "$t3")")
    plan+=("$(minus "$t5" "$t4")")
    module+=("$(minus "$t6" "$t5")")
    scene+=("$(minus "$t7" "$t6")")
    total+=("$(minus "$t7" "$t0")")
}

report_steps() {
    local what=$1
    row_info "$what: process start to first frame (ms)" "$(median "${startup[@]}")"
    row_info "$what: library fetch (ms)" "$(median "${fetch[@]}")"
    row_info "$what: metadata supply (ms)" "$(median "${meta[@]}")"
    row_info "$what: catalogue update check (ms)" "$(median "${check[@]}")"
    row_info "$what: planning (ms)" "$(median "${plan[@]}")"
    row_info "$what: module load (ms)" "$(median "${module[@]}")"
    row_info "$what: scene load (ms)" "$(median "${scene[@]}")"
    row_info "$what: first frame to Level1 (ms)" "$(median "${total[@]}")"
}

bench_catalogue() {
    local size entries bundles line first_per_entry="" per_entry runs=$((RUNS > 9 ? RUNS : 9))
    for size in "${CATALOGUE_SIZES[@]}"; do
        read -r entries bundles <<<"$size"
        # Fewer rounds for the largest catalogue, whose single round already takes long.
        ((entries >= 100000)) && runs=$RUNS
        line=$(dotnet "$HARNESS_DLL" catalogue --entries "$entries" --bundles "$bundles" --runs "$runs" --work "$OUT/catalogue") ||
            die "the catalogue benchmark failed at $entries entries"
        local payload init locate sized total verify parse bare
        read -r _ _ payload init locate sized total verify parse bare <<<"$line"
        row "catalogue $entries entries / $bundles bundles (ms)" "$total" "$bare" 2.0
        note "catalogue $entries/$bundles: payload $(human_bytes "$payload"); initialise $init ms (envelope verification alone $verify, catalogue parse alone $parse), locate label $locate, download size $sized; bare JsonDocument parse $bare ms. Median of $runs."
        per_entry=$(awk -v t="$total" -v n="$entries" 'BEGIN { printf "%.3f\n", t * 1000 / n }')
        if [[ -z "$first_per_entry" ]]; then
            first_per_entry=$per_entry
            first_entries=$entries
        else
            row "catalogue time per entry at $entries vs $first_entries (us)" "$per_entry" "$first_per_entry" 1.25
        fi
    done
    rm -rf "$OUT/catalogue"
}

# Frames whose end falls inside the download, located by adding frame durations from the first
# frame ('load dll started'); the desktop frame file has no timestamps of its own.
bench_smooth() {
    local dir script r p99s=() worst=() frames counts=()
    dir=$(big_content)
    start_nginx "$dir"
    start_xvfb
    script=$(script_file smooth "wait-log 全部下载完成" "quit")
    for ((r = 0; r < RUNS; r++)); do
        rm -rf "$OUT/cache-smooth" "$OUT/runs/smooth-$r.frames"
        player_run "smooth-$r" --content "http://127.0.0.1:$NGINX_PORT/" --cache "$OUT/cache-smooth" --script "$script" --frame-times "$OUT/runs/smooth-$r.frames"
        local lines=$OUT/runs/smooth-$r.lines first started finished
        first=$(stamp "$lines" "load dll started")
        started=$(stamp "$lines" "开始下载:download")
        finished=$(stamp "$lines" "全部下载完成")
        awk -v s="$(minus "$started" "$first")" -v e="$(minus "$finished" "$first")" \
            '{ at += $1; if (at >= s && at - $1 <= e) print $1 }' "$OUT/runs/smooth-$r.frames" >"$OUT/runs/smooth-$r.during"
        frames=$(wc -l <"$OUT/runs/smooth-$r.during")
        ((frames > 0)) || die "no frames fell inside the download of run smooth-$r"
        counts+=("$frames")
        p99s+=("$(percentile 99 "$OUT/runs/smooth-$r.during")")
        worst+=("$(maximum $(cat "$OUT/runs/smooth-$r.during"))")
    done
    rm -rf "$OUT/cache-smooth"
    stop_nginx
    row "frame time p99 while downloading $(human_bytes "$BIG_BYTES"), window (ms)" "$(median "${p99s[@]}")" 20 1.0
    row "longest frame while downloading, window (ms)" "$(maximum "${worst[@]}")" 50 1.0
    note "smooth window: frames of --frame-times whose end falls between '开始下载:download' and '全部下载完成' ($(median "${counts[@]}" | cut -d. -f1) frames, median of $RUNS runs); p99 is the median of the runs' p99, the longest frame the worst of all runs."
}

bench_memory() {
    local dir script r peaks=() idle=()
    dir=$(big_content)
    start_nginx "$dir"
    script=$(script_file memory "wait-log 全部下载完成" "quit")
    for ((r = 0; r < RUNS; r++)); do
        rm -rf "$OUT/cache-memory"
        player_run "memory-$r" --headless --content "http://127.0.0.1:$NGINX_PORT/" --cache "$OUT/cache-memory" --script "$script"
        peaks+=("$(awk '{ printf "%.1f\n", $1 / 1024 }' "$OUT/runs/memory-$r.rss")")
        player_run "memory-warm-$r" --headless --content "http://127.0.0.1:$NGINX_PORT/" --cache "$OUT/cache-memory" --script "$script"
        idle+=("$(awk '{ printf "%.1f\n", $1 / 1024 }' "$OUT/runs/memory-warm-$r.rss")")
    done
    rm -rf "$OUT/cache-memory"
    stop_nginx
    row "peak RSS downloading $(human_bytes "$BIG_BYTES"), headless (MiB)" "$(median "${peaks[@]}")" 200 1.0 '<'
    row_info "peak RSS of the same run with everything cached (MiB)" "$(median "${idle[@]}")"
    note "memory: VmHWM of the Player process sampled every 20 ms until it exits; the cached run hashes the cached bundle instead of downloading it. Median of $RUNS."
}

bench_nochange() {
    local dir script r requests=() bytes=() check=() curl_ms=() etag
    dir=$(game_content)
    start_nginx "$dir"
    local url="http://127.0.0.1:$NGINX_PORT/"
    rm -rf "$OUT/cache-nochange"
    player_run nochange-fill --headless --content "$url" --cache "$OUT/cache-nochange" --script "$(script_file fill "wait-log Level1 started" "quit")"
    script=$(script_file nochange "wait-log Level1 started" "quit")
    etag=$(curl -sS -D - -o /dev/null "${url}catalogue.json" | awk 'tolower($1) == "etag:" { sub(/\r$/, "", $2); print $2 }')
    for ((r = 0; r < RUNS; r++)); do
        : >"$NGINX_DIR/logs/access.log"
        player_run "nochange-$r" --headless --content "$url" --cache "$OUT/cache-nochange" --script "$script"
        # nginx writes the access line when the response is done; give it a moment after the run.
        sleep 0.2
        cp "$NGINX_DIR/logs/access.log" "$OUT/runs/nochange-$r.access"
        requests+=("$(wc -l <"$OUT/runs/nochange-$r.access")")
        bytes+=("$(awk '{ n += $4 + $5 } END { print n + 0 }' "$OUT/runs/nochange-$r.access")")
        check+=("$(minus "$(stamp "$OUT/runs/nochange-$r.lines" "下载---检查----download")" "$(stamp "$OUT/runs/nochange-$r.lines" "你点击了同意下载：3")")")
        curl_ms+=("$(curl -sS -o /dev/null -H "If-None-Match: $etag" -w '%{time_total}' "${url}catalogue.json" | awk '{ printf "%.3f\n", $1 * 1000 }')")
    done
    # The same step alone, split into initialisation and a first and second update check.
    local init=() first=() second=() line
    for ((r = 0; r < RUNS; r++)); do
        line=$(dotnet "$HARNESS_DLL" update-check --content "$url" --cache "$OUT/cache-nochange" --trust "$KEYS/trust.json" --app ferry.sample) ||
            die "the update check probe failed"
        read -r a b c <<<"$line"
        init+=("$a") first+=("$b") second+=("$c")
    done
    rm -rf "$OUT/cache-nochange"
    stop_nginx
    row "nothing changed: requests" "$(maximum "${requests[@]}")" 1 1.0
    row "nothing changed: bytes sent + received" "$(maximum "${bytes[@]}")" 1024 1.0 '<'
    row_info "nothing changed: initialise + update check (ms)" "$(median "${check[@]}")"
    row_info "nothing changed, probe: initialise from the cache (ms)" "$(median "${init[@]}")"
    row_info "nothing changed, probe: first update check of the process (ms)" "$(median "${first[@]}")"
    row_peer "nothing changed, probe: second update check vs curl 304 (ms)" "$(median "${second[@]}")" "$(median "${curl_ms[@]}")"
    note "nothing changed: nginx access lines (\$request_length + \$bytes_sent) of a warm headless run to Level1; worst of $RUNS runs. Request lines: $(tr '\n' ';' <"$OUT/runs/nochange-0.access")"
}

# 1 GiB of files in BUILD_BUNDLES folders, half random bytes and half base64 text (which deflates).
build_sources() {
    local src=$OUT/build-src b f bytes=$BUILD_FILE_BYTES want="$BUILD_BUNDLES x $BUILD_FILES x $BUILD_FILE_BYTES"
    if [[ "$(cat "$src/.made" 2>/dev/null)" == "$want" ]]; then
        return 0
    fi
    say "generating $(human_bytes $((BUILD_BUNDLES * BUILD_FILES * bytes))) of build sources"
    rm -rf "$src"
    mkdir -p "$src"
    {
        printf '{"appId":"ferry.bench","bundles":['
        for ((b = 0; b < BUILD_BUNDLES; b++)); do
            mkdir -p "$src/b$b"
            ((b > 0)) && printf ','
            printf '{"id":"b%d","entries":[' "$b"
            for ((f = 0; f < BUILD_FILES; f++)); do
                if ((f % 2 == 0)); then
                    head -c "$bytes" /dev/urandom >"$src/b$b/f$f.bin"
                else
                    # The last head cuts base64 short on purpose; the size check below is what counts.
                    { head -c $((bytes * 3 / 4 + 3)) /dev/urandom | base64 -w 76 | head -c "$bytes" >"$src/b$b/f$f.bin"; } || true
                    [[ $(stat -c %s "$src/b$b/f$f.bin") == "$bytes" ]] || die "could not write $src/b$b/f$f.bin"
                fi
                ((f > 0)) && printf ','
                printf '{"key":"b%d/f%d","type":"text","source":"b%d/f%d.bin","path":"f%d.bin"}' "$b" "$f" "$b" "$f" "$f"
            done
            printf ']}'
        done
        printf ']}\n'
    } >"$src/layout.json"
    printf '%s\n' "$want" >"$src/.made"
}

zip_and_hash() {
    local src=$OUT/build-src zips=$OUT/build-zip b
    rm -rf "$zips" && mkdir -p "$zips"
    for ((b = 0; b < BUILD_BUNDLES; b++)); do
        (cd "$src/b$b" && zip -q -r "$zips/b$b.zip" .)
    done
    sha256sum "$zips"/*.zip >/dev/null
}

ferry_build() {
    rm -rf "$OUT/build-ferry"
    dotnet "$TOOL_DLL" build --layout "$OUT/build-src/layout.json" --out "$OUT/build-ferry" --key "$KEYS/signing-key.pem" --version 1 >/dev/null
}

bench_build() {
    local r ferry=() peer=()
    build_sources
    # One untimed pass of each, so both meet the sources in the page cache.
    ferry_build
    zip_and_hash
    for ((r = 0; r < RUNS; r++)); do
        ferry+=("$(wall_ms ferry_build | awk '{ printf "%.3f\n", $1 / 1000 }')")
        peer+=("$(wall_ms zip_and_hash | awk '{ printf "%.3f\n", $1 / 1000 }')")
    done
    local total=$((BUILD_BUNDLES * BUILD_FILES * BUILD_FILE_BYTES))
    row "content build, $(human_bytes "$total") into $BUILD_BUNDLES bundles (s)" "$(median "${ferry[@]}")" "$(median "${peer[@]}")" 1.2
    note "content build: 'ferry-content build' (process start included) against 'zip -r' of each bundle's folder then 'sha256sum' of the archives; half the files random, half base64 text. Bundles $(du -sh "$OUT/build-ferry" | cut -f1) vs zips $(du -sh "$OUT/build-zip" | cut -f1). Median of $RUNS."
    rm -rf "$OUT/build-ferry" "$OUT/build-zip"
}
