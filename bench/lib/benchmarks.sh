# The benchmarks. Each appends rows to the table and lines to the notes.

MIB=$((1024 * 1024))
KIB=1024
if quick; then
    MANY_COUNT=20 MANY_BYTES=$MIB BIG_BYTES=$((64 * MIB)) TINY_COUNTS=(200 1000)
    BUILD_BUNDLES=50 BUILD_FILES=2 BUILD_FILE_BYTES=$MIB
    CATALOGUE_SIZES=("1000 100" "10000 1000")
else
    MANY_COUNT=100 MANY_BYTES=$((5 * MIB)) BIG_BYTES=$((512 * MIB)) TINY_COUNTS=(1000 10000)
    BUILD_BUNDLES=50 BUILD_FILES=4 BUILD_FILE_BYTES=$((1024 * MIB / 200))
    CATALOGUE_SIZES=("1000 100" "10000 1000" "100000 10000")
fi
# The large cache of the warm start: as many 1 KiB bundles as the largest tiny download.
WARM_MANY=${TINY_COUNTS[-1]}

# Timed rounds run from -1: round -1 warms the page cache, the code paths and the servers and is
# not counted, so a slow first run cannot decide a median.
counted() { (($1 >= 0)); }

# The sample content when the repository has it, else the module and a one-object Level1.
game_content() {
    local layout=$ROOT/samples/Content/layout.json dir=$OUT/content/sample
    [[ -f "$layout" ]] || { content_set sample 0 0; return 0; }
    rm -rf "$dir"
    dotnet "$TOOL_DLL" build --layout "$layout" --out "$dir" --key "$KEYS/signing-key.pem" --version 1 >"$OUT/content-sample.log" 2>&1 ||
        { cat "$OUT/content-sample.log" >&2; die "building the sample content failed"; }
    printf '%s\n' "$dir"
}

human_bytes() { awk -v b="$1" 'BEGIN { if (b >= 1048576) printf "%g MiB", b / 1048576; else printf "%g KiB", b / 1024 }'; }

set_url() { printf 'http://127.0.0.1:%s/%s/\n' "$NGINX_PORT" "$(basename "$1")"; }

# A curl configuration naming every bundle of content folder DIR (what Ferry fetches after the
# catalogue); a file instead of arguments, as ten thousand URLs outgrow a command line.
curl_config() {
    local dir=$1 config=$2 base file
    base=$(set_url "$dir")
    : >"$config"
    for file in "$dir"/bundles/*.zip; do
        printf 'url = "%sbundles/%s"\n' "$base" "${file##*/}" >>"$config"
    done
}

# One curl process fetching the bundles of CONFIG into a fresh folder (emptied before the timing,
# by clear_download_outputs); with --fsync, each file is then flushed to the disk, as Ferry flushes
# every bundle before it enters the cache.
curl_fetch() {
    local config=$1 target=$OUT/curl-out durable=0
    shift
    [[ "${1:-}" == --fsync ]] && { durable=1; shift; }
    mkdir -p "$target"
    curl -sS --no-progress-meter --fail --output-dir "$target" --remote-name-all --config "$config" "$@"
    ((durable == 0)) || find "$target" -type f -exec sync {} +
}

curl_seconds() { wall_ms curl_fetch "$@" | awk '{ printf "%.3f\n", $1 / 1000 }'; }

# Seconds from "开始下载" to "全部下载完成" of one headless run into an empty cache.
ferry_download_seconds() {
    local name=$1 url=$2 started finished
    player_run "$name" --headless --content "$url" --cache "$OUT/cache-fetch" --script "$(script_file download "wait-log 全部下载完成" "quit")"
    started=$(stamp "$OUT/runs/$name.lines" "开始下载:download")
    finished=$(stamp "$OUT/runs/$name.lines" "全部下载完成")
    awk -v a="$started" -v b="$finished" 'BEGIN { printf "%.3f\n", (b - a) / 1000 }'
}

# Deletes what the download runs left (Ferry's cache, curl's folder), untimed, right before the
# next run: every run, Ferry's and curl's alike, then starts just after the files of the run before
# it were deleted, and none is timed deleting them.
clear_download_outputs() { rm -rf "$OUT/cache-fetch" "$OUT/curl-out"; }

# One download figure: Ferry, curl one by one, curl in parallel and curl one by one plus fsync,
# interleaved round by round with a settle between runs.
download_figure() {
    local tag=$1 dir=$2 label=$3 parallel_max=$4 sequential_max=$5 parallel_max_ratio=${6:-}
    local config=$OUT/curl-$tag.config url r ferry=() sequential=() parallel=() durable=() value
    curl_config "$dir" "$config"
    url=$(set_url "$dir")
    for ((r = -1; r < RUNS; r++)); do
        settle && clear_download_outputs
        value=$(ferry_download_seconds "download-$tag-$r" "$url")
        counted "$r" && ferry+=("$value")
        settle && clear_download_outputs
        value=$(curl_seconds "$config")
        counted "$r" && sequential+=("$value")
        if [[ -n "$parallel_max" ]]; then
            settle && clear_download_outputs
            value=$(curl_seconds "$config" --parallel --parallel-max "$parallel_max")
            counted "$r" && parallel+=("$value")
        fi
        settle && clear_download_outputs
        value=$(curl_seconds "$config" --fsync)
        counted "$r" && durable+=("$value")
    done
    clear_download_outputs
    row "$label vs curl one by one" "${ferry[*]}" "${sequential[*]}" "$sequential_max"
    [[ -z "$parallel_max" ]] || row "$label vs curl --parallel-max $parallel_max" "${ferry[*]}" "${parallel[*]}" "$parallel_max_ratio"
    row_peer "$label vs curl one by one, then fsync of each file" "${ferry[*]}" "${durable[*]}"
}

bench_download() {
    local transfers small_transfers count dir
    transfers=$(dotnet "$HARNESS_DLL" transfers) || die "could not read Ferry's transfers in flight"
    small_transfers=$(dotnet "$HARNESS_DLL" transfers --small) || die "could not read Ferry's transfers in flight for small bundles"
    start_nginx
    dir=$(content_set many "$MANY_COUNT" "$MANY_BYTES")
    download_figure many "$dir" "download ${MANY_COUNT} x $(human_bytes "$MANY_BYTES") (s)" "$transfers" 0.6 0.6
    dir=$(content_set big 1 "$BIG_BYTES")
    download_figure big "$dir" "download 1 x $(human_bytes "$BIG_BYTES") (s)" "" 0.9
    for count in "${TINY_COUNTS[@]}"; do
        dir=$(content_set "tiny-$count" "$count" "$KIB")
        download_figure "tiny-$count" "$dir" "download $count x 1 KiB (s)" "$small_transfers" 1.0 1.5
    done
    note "download: Ferry from '开始下载:download' to '全部下载完成' of a fresh headless Player process into an empty cache; curl: wall time of a fresh curl process (its own start included) fetching the same bundles from the same nginx on loopback into an empty folder. Rounds interleave Ferry and every curl variant, with 'sync' and a pause of ${FERRY_BENCH_SETTLE:-0.3} s before each run, and the files of the run before (Ferry's cache, curl's folder) deleted right before each run, outside its timing (curl's time used to include deleting them: a second for ten thousand files). This machine is a virtual one that hands free memory back to its host after about 2 s: a write into the page cache runs at about 6 GB/s into memory freed just before and at about 0.5 GB/s into memory handed back, so every run starts right after a deletion; curl writes within milliseconds of its start, Ferry's download only after the Player's start and its catalogue (about a second), so a large Ferry download can still meet handed-back memory; round -1 is run but not counted (it warms the page cache and both programs' files), then the median and the lowest..highest of $RUNS counted rounds. Work done: Ferry hashes (SHA-256) every bundle while receiving it, checks its length and hash, fsyncs it, renames it into the cache (a bundle of up to 4 KiB is instead written to a file without a name, made durable by one syncfs of the file system for every small bundle waiting at that moment, and then linked into the cache), fsyncs the cache's objects folder (one fsync serves every commit waiting at that moment) and only then counts it as cached, and appends its record to verified.log (one append per group); curl writes the bytes and neither hashes nor fsyncs, except in the 'then fsync' row, where every file is fsynced after the fetch (no hash, no folder fsync). Ferry has at most $small_transfers transfers in flight, of which at most $transfers of bundles over 256 KiB; the parallel curl of the 5 MiB set runs with --parallel-max $transfers, that of the 1 KiB sets with --parallel-max $small_transfers."
}

STEPS=(startup fetch meta check plan module scene total)

# Appends one run's step durations (ms) to the arrays PREFIX_startup, PREFIX_fetch, … (see STEPS).
steps_of() {
    local f=$1 prefix=$2 t0 t1 t2 t3 t4 t5 t6 t7
    t0=$(stamp "$f" "load dll started")
    t1=$(stamp_last "$f" "dll:Newtonsoft.Json.dll")
    t2=$(stamp_last "$f" "LoadMetadataForAOTAssembly:Newtonsoft.Json.dll")
    t3=$(stamp "$f" "你点击了同意下载：3")
    t4=$(stamp "$f" "下载---检查----download")
    t5=$(stamp "$f" "全部下载完成")
    t6=$(stamp "$f" "Loaded the game module")
    t7=$(stamp "$f" "Level1 started")
    local -a values=("$t0" "$(minus "$t1" "$t0")" "$(minus "$t2" "$t1")" "$(minus "$t4" "$t3")" "$(minus "$t5" "$t4")"
        "$(minus "$t6" "$t5")" "$(minus "$t7" "$t6")" "$(minus "$t7" "$t0")")
    local i
    for i in "${!STEPS[@]}"; do
        local -n list=${prefix}_${STEPS[$i]}
        list+=("${values[$i]}")
        unset -n list
    done
}

report_steps() {
    local what=$1 prefix=$2 i
    local -a titles=("process start to first frame" "library fetch" "metadata supply" "catalogue update check"
        "planning" "module load" "scene load" "first frame to Level1")
    for i in "${!STEPS[@]}"; do
        local -n list=${prefix}_${STEPS[$i]}
        row_info "$what: ${titles[$i]} (ms)" "${list[*]}"
        unset -n list
    done
}

bench_warm() {
    local sample many script r window=() minimal=() step prefix
    for prefix in window headless many; do
        for step in "${STEPS[@]}"; do local -a "${prefix}_$step=()"; done
    done
    start_nginx
    sample=$(game_content)
    many=$(content_set "tiny-$WARM_MANY" "$WARM_MANY" "$KIB")
    rm -rf "$OUT/cache-warm" "$OUT/cache-warm-many"
    script=$(script_file warm "wait-log Level1 started" "quit")
    player_run warm-fill --headless --content "$(set_url "$sample")" --cache "$OUT/cache-warm" --script "$script"
    player_run warm-many-fill --headless --content "$(set_url "$many")" --cache "$OUT/cache-warm-many" --script "$script"
    start_xvfb
    for ((r = -1; r < RUNS; r++)); do
        settle
        player_run "warm-window-$r" --content "$(set_url "$sample")" --cache "$OUT/cache-warm" --script "$script"
        settle
        dotnet "$HARNESS_DLL" watch --lines "$OUT/runs/minimal-$r.lines" -- dotnet "$MINIMAL_DLL" >/dev/null 2>"$OUT/runs/minimal-$r.err" ||
            { cat "$OUT/runs/minimal-$r.err" >&2; die "the minimal window failed"; }
        settle
        player_run "warm-headless-$r" --headless --content "$(set_url "$sample")" --cache "$OUT/cache-warm" --script "$script"
        settle
        player_run "warm-many-$r" --headless --content "$(set_url "$many")" --cache "$OUT/cache-warm-many" --script "$script"
        counted "$r" || continue
        window+=("$(stamp "$OUT/runs/warm-window-$r.lines" "Level1 started")")
        minimal+=("$(stamp "$OUT/runs/minimal-$r.lines" "first frame drawn")")
        steps_of "$OUT/runs/warm-window-$r.lines" window
        steps_of "$OUT/runs/warm-headless-$r.lines" headless
        steps_of "$OUT/runs/warm-many-$r.lines" many
    done
    rm -rf "$OUT/cache-warm" "$OUT/cache-warm-many"
    row "warm start to Level1's first frame, window (ms)" "${window[*]}" "${minimal[*]}" 1.3
    row "warm start, headless, $WARM_MANY x 1 KiB cached, first frame to Level1, vs the sample's (ms)" "${many_total[*]}" "${headless_total[*]}" 1.5
    report_steps "warm, window" window
    report_steps "warm, headless, sample" headless
    report_steps "warm, headless, $WARM_MANY x 1 KiB cached" many
    note "warm start: a fresh Player process to the 'Level1 started' line (logged on Level1's first frame) under Xvfb, against a fresh MinimalWindow process to its 'first frame drawn'; both published alike (Release, ReadyToRun) and started by the same watch harness through 'dotnet'. Work done: the peer opens the window and draws one frame; Ferry opens its window at once and, while it opens, reads its settings, bootstrap scene, script and trust file on the thread pool, verifies the cached catalogue, makes the catalogue's conditional request (which the bootstrap's update then takes as its own answer and checks as such: one request), fetches the packaged libraries (which the bootstrap's fetches take) and warms the metadata supply, the module check, the planning, the reading of the module and Level1 and the HTTP stack's conditional request (in process, nothing sent) without keeping their results; after its first frame it runs the whole bootstrap (libraries, metadata, catalogue initialisation and update, planning, module check and load, scene) to Level1's first frame. The large-cache row compares 'load dll started' -> 'Level1 started' of headless runs whose cache holds $WARM_MANY bundles of 1 KiB (each one is planned against the cache) with the same span of the sample content (4 entries). Rounds interleave the four runs with a settle before each; round -1 is run but not counted; median and lowest..highest of $RUNS. Steps: library fetch 'load dll started' -> last 'dll:', metadata supply -> last 'LoadMetadataForAOTAssembly', catalogue update check '你点击了同意下载：3' -> '下载---检查' (initialise + update), planning -> '全部下载完成' (locate, sizes), module load -> 'Loaded the game module', scene load -> 'Level1 started'."
}

bench_catalogue() {
    local size entries bundles runs=$((RUNS > 9 ? RUNS : 9)) first_per_entry="" first_entries per_entry
    local -A figure
    for size in "${CATALOGUE_SIZES[@]}"; do
        read -r entries bundles <<<"$size"
        # Fewer rounds for the largest catalogue, whose single round already takes long.
        ((entries >= 100000)) && runs=$((RUNS > 5 ? RUNS : 5))
        dotnet "$HARNESS_DLL" catalogue --entries "$entries" --bundles "$bundles" --runs "$runs" --work "$OUT/catalogue" >"$OUT/catalogue.tsv" ||
            die "the catalogue benchmark failed at $entries entries"
        figure=()
        local name values
        while IFS=$'\t' read -r name values; do figure[$name]=$values; done <"$OUT/catalogue.tsv"
        row "catalogue $entries entries / $bundles bundles: verify + parse (ms)" "${figure[verify+parse]}" "${figure[bare]}" 1.5
        row "catalogue $entries entries / $bundles bundles: verify + parse + locate + download size (ms)" "${figure[total]}" "${figure[bare]}" 2.0
        note "catalogue $entries/$bundles: payload $(human_bytes "${figure[payload]}"); through the content system: initialise $(median_of "${figure[initialise]}") ms (read the envelope from the cache, verify, parse, index), locate label $(median_of "${figure[locate]}"), download size $(median_of "${figure[size]}") against a cache holding every second bundle; alone: envelope verification $(median_of "${figure[verify]}") (read the envelope, decode the base64 payload, SHA-256 over it and one ECDSA P-256 check), catalogue parse $(median_of "${figure[parse]}") (every rule checked; bundles decoded into strings, entry keys and paths kept as UTF-8 ranges and made into strings when asked for); bare JsonDocument.Parse of the payload $(median_of "${figure[bare]}") ms (tokens only: it decodes no strings and checks nothing). One process, the harness published ReadyToRun as the Player is; each round runs the content system, verify + parse and the bare parse in turn, after a full collection; 3 rounds are run first and not counted. Median of $runs."
        per_entry=$(awk -v t="$(median_of "${figure[total]}")" -v n="$entries" 'BEGIN { printf "%.3f\n", t * 1000 / n }')
        if [[ -z "$first_per_entry" ]]; then
            first_per_entry=$per_entry
            first_entries=$entries
        else
            row "catalogue time per entry at $entries vs $first_entries (us)" "$per_entry" "$first_per_entry" 1.25
        fi
    done
    rm -rf "$OUT/catalogue" "$OUT/catalogue.tsv"
}

# Frames whose end falls inside the download, located by adding frame durations from the first
# frame ('load dll started'); the desktop frame file has no timestamps of its own.
bench_smooth() {
    local dir script r p99s=() worst=() frames counts=()
    start_nginx
    dir=$(content_set big 1 "$BIG_BYTES")
    start_xvfb
    script=$(script_file smooth "wait-log 全部下载完成" "quit")
    for ((r = 0; r < RUNS; r++)); do
        rm -rf "$OUT/cache-smooth" "$OUT/runs/smooth-$r.frames"
        player_run "smooth-$r" --content "$(set_url "$dir")" --cache "$OUT/cache-smooth" --script "$script" --frame-times "$OUT/runs/smooth-$r.frames"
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
    row "frame time p99 while downloading $(human_bytes "$BIG_BYTES"), window (ms)" "${p99s[*]}" 20 1.0
    row "longest frame while downloading, window (ms)" "$(maximum "${worst[@]}")" 50 1.0
    note "smooth window: frames of --frame-times whose end falls between '开始下载:download' and '全部下载完成' ($(median "${counts[@]}" | cut -d. -f1) frames, median of $RUNS runs); p99 is the median of the runs' p99, the longest frame the worst of all runs."
}

bench_memory() {
    local dir script r peaks=() idle=()
    start_nginx
    dir=$(content_set big 1 "$BIG_BYTES")
    script=$(script_file memory "wait-log 全部下载完成" "quit")
    for ((r = 0; r < RUNS; r++)); do
        rm -rf "$OUT/cache-memory"
        player_run "memory-$r" --headless --content "$(set_url "$dir")" --cache "$OUT/cache-memory" --script "$script"
        peaks+=("$(awk '{ printf "%.1f\n", $1 / 1024 }' "$OUT/runs/memory-$r.rss")")
        player_run "memory-warm-$r" --headless --content "$(set_url "$dir")" --cache "$OUT/cache-memory" --script "$script"
        idle+=("$(awk '{ printf "%.1f\n", $1 / 1024 }' "$OUT/runs/memory-warm-$r.rss")")
    done
    rm -rf "$OUT/cache-memory"
    row "peak RSS downloading $(human_bytes "$BIG_BYTES"), headless (MiB)" "${peaks[*]}" 200 1.0 '<'
    row_info "peak RSS of the same run with everything cached (MiB)" "${idle[*]}"
    note "memory: VmHWM of the Player process sampled every 20 ms until it exits; the cached run hashes the cached bundle instead of downloading it. Median of $RUNS."
}

bench_nochange() {
    local dir script r requests=() bytes=() check=() curl_ms=() etag url value
    start_nginx
    dir=$(game_content)
    url=$(set_url "$dir")
    rm -rf "$OUT/cache-nochange"
    player_run nochange-fill --headless --content "$url" --cache "$OUT/cache-nochange" --script "$(script_file fill "wait-log Level1 started" "quit")"
    script=$(script_file nochange "wait-log Level1 started" "quit")
    etag=$(curl -sS -D - -o /dev/null "${url}catalogue.json" | awk 'tolower($1) == "etag:" { sub(/\r$/, "", $2); print $2 }')
    [[ -n "$etag" ]] || die "nginx sent no ETag for ${url}catalogue.json"
    # The same step alone in a probe process: initialisation, then a first and a second update
    # check, then checks of a process that has checked before; a bare HttpClient's two conditional
    # GETs in a process of their own; and curl's conditional GET, interleaved round by round.
    local init=() first=() second=() warm=() bare=() a b c d e
    for ((r = -1; r < RUNS; r++)); do
        settle
        : >"$NGINX_DIR/logs/access.log"
        player_run "nochange-$r" --headless --content "$url" --cache "$OUT/cache-nochange" --script "$script"
        # nginx writes the access line when the response is done; give it a moment after the run.
        sleep 0.2
        cp "$NGINX_DIR/logs/access.log" "$OUT/runs/nochange-$r.access"
        settle
        read -r a b c d < <(dotnet "$HARNESS_DLL" update-check --content "$url" --cache "$OUT/cache-nochange" --trust "$KEYS/trust.json" --app ferry.sample) ||
            die "the update check probe failed"
        settle
        read -r _ e < <(dotnet "$HARNESS_DLL" bare-get --url "${url}catalogue.json" --etag "$etag") ||
            die "the bare conditional GET failed"
        settle
        value=$(curl -sS -o /dev/null -H "If-None-Match: $etag" -w '%{http_code} %{time_total}' "${url}catalogue.json")
        [[ "${value%% *}" == 304 ]] || die "curl's conditional GET got ${value%% *}, not 304"
        counted "$r" || continue
        requests+=("$(wc -l <"$OUT/runs/nochange-$r.access")")
        bytes+=("$(awk '{ n += $4 + $5 } END { print n + 0 }' "$OUT/runs/nochange-$r.access")")
        check+=("$(minus "$(stamp "$OUT/runs/nochange-$r.lines" "下载---检查----download")" "$(stamp "$OUT/runs/nochange-$r.lines" "你点击了同意下载：3")")")
        init+=("$a") first+=("$b") second+=("$c") warm+=("$d") bare+=("$e")
        curl_ms+=("$(awk -v t="${value#* }" 'BEGIN { printf "%.3f\n", t * 1000 }')")
    done
    rm -rf "$OUT/cache-nochange"
    row "nothing changed: requests" "$(maximum "${requests[@]}")" 1 1.0
    row "nothing changed: bytes sent + received" "$(maximum "${bytes[@]}")" 1024 1.0 '<'
    row_info "nothing changed: initialise + update check (ms)" "${check[*]}"
    row_info "nothing changed, probe: initialise from the cache (ms)" "${init[*]}"
    row_info "nothing changed, probe: first update check of the process (ms)" "${first[*]}"
    row_peer "second update check in one process vs a bare HttpClient's second conditional GET (ms)" "${second[*]}" "${bare[*]}"
    row_peer "a bare HttpClient's second conditional GET in one process vs curl's conditional GET, 304 (ms)" "${bare[*]}" "${curl_ms[*]}"
    row "second update check in one process vs curl's conditional GET, 304 (ms)" "${second[*]}" "${curl_ms[*]}" 3.0
    row_peer "update check in one process after 10, median of the 11th to 15th, vs curl's conditional GET, 304 (ms)" "${warm[*]}" "${curl_ms[*]}"
    note "nothing changed: nginx access lines (\$request_length + \$bytes_sent) of a warm headless run to Level1; worst of $RUNS runs. Request lines: $(tr '\n' ';' <"$OUT/runs/nochange-0.access")"
    note "update check: the probe (ferry-bench update-check, a fresh process) makes its content system as the shell does, on a shared HttpConnectionPool that it warms beside the initialisation as the windowed shell warms it (two conditional GETs over an in-process connection answered 304, nothing sent to nginx), and times whole UpdateCatalogues calls: each reads the stored ETag, sends If-None-Match, gets 304, checks the trusted catalogue's expiry, and reports 'Content update not available.' on the main-thread queue, which the probe waits on as the shell's host waits between frames (MainThreadQueue.WaitForWork, woken by the post) and then drains; every check must end that way or the probe fails. Its second check is the first one on a reused connection to nginx, whose code in the HTTP stack the warm-up has run once; the bare HttpClient row shows what that first use costs unwarmed, with nothing of Ferry's around it: two conditional GETs on the shell's handler in a fresh process. The target row is the second check, as the shell's second check meets it. A shell that stays open checks again later with that cost paid: the row after 10 is the median of 5 checks timed after 8 untimed ones that follow the second (checks 11 to 15 of the process, back to back), shown beside it. curl's figure is its own time_total of one conditional GET with the same ETag in a fresh process (connection set-up included, process start not); it parses the status line and headers and discards them. Rounds interleave the Player run, the probe, the bare HttpClient and curl with a settle before each; round -1 is not counted; median and lowest..highest of $RUNS."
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
        settle
        ferry+=("$(wall_ms ferry_build | awk '{ printf "%.3f\n", $1 / 1000 }')")
        settle
        peer+=("$(wall_ms zip_and_hash | awk '{ printf "%.3f\n", $1 / 1000 }')")
    done
    local total=$((BUILD_BUNDLES * BUILD_FILES * BUILD_FILE_BYTES))
    row "content build, $(human_bytes "$total") into $BUILD_BUNDLES bundles (s)" "${ferry[*]}" "${peer[*]}" 1.2
    note "content build: 'ferry-content build' (process start included) against 'zip -r' of each bundle's folder then 'sha256sum' of the archives; half the files random, half base64 text. Bundles $(du -sh "$OUT/build-ferry" | cut -f1) vs zips $(du -sh "$OUT/build-zip" | cut -f1). Median of $RUNS."
    rm -rf "$OUT/build-ferry" "$OUT/build-zip"
}
