# Chunk reuse: a large bundle updated by what changed in it, against the full download of the new
# version and against zstd --patch-from as the peer for the bytes.

ALL+=(delta)

if quick; then
    DELTA_BYTES=$((64 * MIB))
else
    DELTA_BYTES=$((512 * MIB))
fi
DELTA_FILES=16
DELTA_CHANGED=$MIB
DELTA_ADDED=$MIB

# The data bundle's sources: DELTA_FILES files, the even ones random (stored), the odd ones base64
# text (deflated); made once per size.
delta_sources() {
    local src=$OUT/delta-src f bytes=$((DELTA_BYTES / DELTA_FILES)) want="$DELTA_FILES x $((DELTA_BYTES / DELTA_FILES))"
    [[ "$(cat "$src/.made" 2>/dev/null)" == "$want" ]] && return 0
    say "generating $(human_bytes "$DELTA_BYTES") of mixed sources for the delta benchmark"
    rm -rf "$src" && mkdir -p "$src/v1"
    for ((f = 0; f < DELTA_FILES; f++)); do
        if ((f % 2 == 0)); then
            head -c "$bytes" /dev/urandom >"$src/v1/f$f.bin"
        else
            { head -c $((bytes * 3 / 4 + 3)) /dev/urandom | base64 -w 76 | head -c "$bytes" >"$src/v1/f$f.bin"; } || true
        fi
    done
    printf '%s\n' "$want" >"$src/.made"
}

# A layout of the game bundle and a "data" bundle holding the files of folder DIR, all under "download".
delta_layout() {
    local dir=$1 file first=1
    printf '{"appId":"ferry.sample","bundles":[{"id":"game","entries":['
    cp "$MODULE_DLL" "$dir/SampleGame.dll"
    cp "$BENCH/content/Level1.scene.json" "$dir/Level1.scene.json"
    printf '{"key":"Assembly-CSharp","type":"text","labels":["download"],"source":"SampleGame.dll"},'
    printf '{"key":"Level1","type":"scene","labels":["download"],"source":"Level1.scene.json"}]},' 
    printf '{"id":"data","entries":['
    for file in "$dir"/*.bin; do
        ((first)) || printf ','
        first=0
        printf '{"key":"data/%s","type":"text","labels":["download"],"source":"%s","path":"%s"}' "${file##*/}" "${file##*/}" "${file##*/}"
    done
    printf ']}]}\n'
}

# Version 1 from the sources; version 2 with DELTA_CHANGED random bytes written over the middle of
# one stored file, the last text file removed and a file of DELTA_ADDED random bytes added.
delta_builds() {
    local src=$OUT/delta-src f last=$((DELTA_FILES - 1))
    rm -rf "$src/v2" "$OUT/delta-v1" "$OUT/delta-v2" && mkdir -p "$src/v2"
    for ((f = 0; f < last; f++)); do ln -s "$src/v1/f$f.bin" "$src/v2/f$f.bin"; done
    rm "$src/v2/f0.bin" && cp "$src/v1/f0.bin" "$src/v2/f0.bin"
    dd if=/dev/urandom of="$src/v2/f0.bin" bs="$DELTA_CHANGED" count=1 seek=$((DELTA_BYTES / DELTA_FILES / DELTA_CHANGED / 2)) conv=notrunc status=none
    head -c "$DELTA_ADDED" /dev/urandom >"$src/v2/fz-added.bin"
    delta_layout "$src/v1" >"$src/v1/layout.json"
    delta_layout "$src/v2" >"$src/v2/layout.json"
    dotnet "$TOOL_DLL" build --layout "$src/v1/layout.json" --out "$OUT/delta-v1" --key "$KEYS/signing-key.pem" --version 1 >/dev/null
    dotnet "$TOOL_DLL" build --layout "$src/v2/layout.json" --out "$OUT/delta-v2" --key "$KEYS/signing-key.pem" --version 2 >/dev/null
}

# Seconds of one build of version 2's layout into a fresh folder, with the given options.
delta_build_once() {
    rm -rf "$OUT/delta-build"
    dotnet "$TOOL_DLL" build --layout "$OUT/delta-src/v2/layout.json" --out "$OUT/delta-build" --key "$KEYS/signing-key.pem" --version 1 "$@" >/dev/null
}

delta_build_seconds() {
    wall_ms delta_build_once "$@" | awk '{ printf "%.3f\n", $1 / 1000 }'
    rm -rf "$OUT/delta-build"
}

# The data bundle's zip in content folder DIR: by far its largest.
delta_bundle() { ls -S "$1"/bundles/*.zip | head -n 1; }

# Serves content folder DIR as /delta/ (hard links: no copy of the bundles).
# Serves content folder DIR at /delta/; with OLDER, that version's bundles and chunk indexes stay
# beside the new ones, as a publish to the same place keeps them (an update asks for the index of
# the version it holds).
delta_serve() {
    rm -rf "$OUT/content/delta" && cp -al "$1" "$OUT/content/delta"
    [[ -z "${2:-}" ]] || cp -aln "$2/bundles/." "$OUT/content/delta/bundles/"
}

bench_delta() {
    local r url script bytes=() update=() full=() old new index patch a b
    require_tools zstd rsync
    start_nginx
    delta_sources
    delta_builds
    url=$(set_url "$OUT/content/delta")
    script=$(script_file delta "wait-log 全部下载完成" "quit")
    # The cache a player on version 1 has after its game started, copied afresh for each round.
    delta_serve "$OUT/delta-v1"
    rm -rf "$OUT/cache-delta-v1"
    player_run delta-fill --headless --content "$url" --cache "$OUT/cache-delta-v1" --script "$(script_file delta-fill "wait-log Level1 started" "quit")"
    delta_serve "$OUT/delta-v2" "$OUT/delta-v1"
    for ((r = -1; r < RUNS; r++)); do
        rm -rf "$OUT/cache-delta" && cp -a "$OUT/cache-delta-v1" "$OUT/cache-delta"
        settle
        : >"$NGINX_DIR/logs/access.log"
        player_run "delta-update-$r" --headless --content "$url" --cache "$OUT/cache-delta" --script "$script"
        sleep 0.2
        cp "$NGINX_DIR/logs/access.log" "$OUT/runs/delta-update-$r.access"
        a=$(stamp "$OUT/runs/delta-update-$r.lines" "下载---检查----download")
        b=$(stamp "$OUT/runs/delta-update-$r.lines" "全部下载完成")
        settle
        rm -rf "$OUT/cache-delta"
        player_run "delta-full-$r" --headless --content "$url" --cache "$OUT/cache-delta" --script "$script"
        counted "$r" || continue
        update+=("$(awk -v a="$a" -v b="$b" 'BEGIN { printf "%.3f\n", (b - a) / 1000 }')")
        full+=("$(minus "$(stamp "$OUT/runs/delta-full-$r.lines" "全部下载完成")" "$(stamp "$OUT/runs/delta-full-$r.lines" "下载---检查----download")" | awk '{ printf "%.3f\n", $1 / 1000 }')")
        bytes+=("$(awk '$2 ~ "^/delta/bundles/" { n += $5 } END { print n + 0 }' "$OUT/runs/delta-update-$r.access")")
    done
    rm -rf "$OUT/cache-delta"
    local with=() without=()
    for ((r = -1; r < RUNS; r++)); do
        settle
        a=$(delta_build_seconds)
        settle
        b=$(delta_build_seconds --no-chunk-index)
        counted "$r" || continue
        with+=("$a") without+=("$b")
    done
    old=$(delta_bundle "$OUT/delta-v1")
    new=$(delta_bundle "$OUT/delta-v2")
    index=$(find "$OUT/delta-v2/bundles" -name '*.chunks' -newer "$OUT/delta-v1/catalogue.json" -printf '%s\n' | sort -g | tail -n 1)
    zstd -q -f -19 --long=31 --patch-from="$old" "$new" -o "$OUT/delta.patch.zst"
    patch=$(stat -c %s "$OUT/delta.patch.zst")
    row "delta update of a $(human_bytes "$DELTA_BYTES") bundle: bytes fetched vs changed + index" "${bytes[*]}" "$((DELTA_CHANGED + DELTA_ADDED + index))" 1.5
    row "delta update vs full download of the new version, wall time (s)" "${update[*]}" "${full[*]}" 0.6
    row "delta update: bytes fetched vs zstd --patch-from's patch" "${bytes[*]}" "$patch" 2.0
    row "content build of that layout with chunk indexes vs without (s)" "${with[*]}" "${without[*]}" 1.2
    note "delta: a data bundle of $(human_bytes "$DELTA_BYTES") in $DELTA_FILES entries (half random and stored, half base64 text and deflated); version 2 writes $(human_bytes "$DELTA_CHANGED") of random bytes over the middle of one stored entry, removes one text entry and adds one of $(human_bytes "$DELTA_ADDED"). Bytes: nginx's \$bytes_sent of every /bundles/ request of the update run (ranges, multipart framing and the chunk indexes of both versions, as a cache filled by a first install holds no index; the catalogue not counted), against the changed and added bytes plus the index ($index bytes), and against 'zstd -19 --long=31 --patch-from' of the old and new zips ($patch bytes, a patch per version pair). Time: '下载---检查----download' to '全部下载完成' of a headless Player holding version 1 (its game started once), against the same span into an empty cache; the update plans from the chunk indexes, the first install fetches none as nothing in an empty cache could be reused; both hash, fsync and commit every bundle. Round -1 is not counted; median and lowest..highest of $RUNS."
    rm -rf "$OUT/delta-v1" "$OUT/delta-v2" "$OUT/content/delta" "$OUT/cache-delta-v1" "$OUT/delta.patch.zst"
    delta_against_rsync
}

DELTA_EDITS=50
DELTA_EDIT_BYTES=100

RSYNCD_PID=
RSYNCD_PORT=

# An rsync daemon on a loopback port serving $OUT/rsyncd/data (module "delta"), as the peer of the
# delta rows: rsync over its own protocol, so it sends block checksums and receives what differs.
start_rsyncd() {
    [[ -n "$RSYNCD_PID" ]] && return 0
    local dir=$OUT/rsyncd tries
    rm -rf "$dir" && mkdir -p "$dir/data"
    RSYNCD_PORT=$(free_port)
    local user_lines=""
    [[ $(id -u) == 0 ]] && user_lines=$'uid = root\ngid = root'
    cat >"$dir/rsyncd.conf" <<CONF
pid file = $dir/rsyncd.pid
use chroot = no
$user_lines
[delta]
    path = $dir/data
    read only = yes
CONF
    rsync --daemon --no-detach --config="$dir/rsyncd.conf" --address=127.0.0.1 --port="$RSYNCD_PORT" --log-file="$dir/rsyncd.log" &
    RSYNCD_PID=$!
    trap 'stop_nginx; stop_xvfb; stop_rsyncd' EXIT
    for ((tries = 0; tries < 100; tries++)); do
        rsync "rsync://127.0.0.1:$RSYNCD_PORT/" >/dev/null 2>&1 && return 0
        kill -0 "$RSYNCD_PID" 2>/dev/null || { cat "$dir/rsyncd.log" >&2; die "the rsync daemon did not start"; }
        sleep 0.05
    done
    die "the rsync daemon did not answer on 127.0.0.1:$RSYNCD_PORT"
}

stop_rsyncd() {
    if [[ -n "$RSYNCD_PID" ]]; then
        kill "$RSYNCD_PID" 2>/dev/null || true
        wait "$RSYNCD_PID" 2>/dev/null || true
        RSYNCD_PID=
    fi
}

# Version 2 of the delta sources with DELTA_EDITS edits of DELTA_EDIT_BYTES random bytes each,
# spread evenly over the stored entries (where an edit changes those bytes of the zip and no
# others); every other file is version 1's. Built into $OUT/delta-v2.
delta_edit_builds() {
    local src=$OUT/delta-src f k at bytes=$((DELTA_BYTES / DELTA_FILES)) stored=$((DELTA_FILES / 2))
    rm -rf "$src/v2" "$OUT/delta-v1" "$OUT/delta-v2" && mkdir -p "$src/v2"
    for ((f = 0; f < DELTA_FILES; f++)); do ln -s "$src/v1/f$f.bin" "$src/v2/f$f.bin"; done
    for ((k = 0; k < DELTA_EDITS; k++)); do
        at=$(((2 * k + 1) * stored * bytes / (2 * DELTA_EDITS)))
        f=$((2 * (at / bytes)))
        if [[ -L "$src/v2/f$f.bin" ]]; then rm "$src/v2/f$f.bin" && cp "$src/v1/f$f.bin" "$src/v2/f$f.bin"; fi
        dd if=/dev/urandom of="$src/v2/f$f.bin" bs="$DELTA_EDIT_BYTES" count=1 seek=$((at % bytes)) oflag=seek_bytes conv=notrunc status=none
    done
    delta_layout "$src/v1" >"$src/v1/layout.json"
    delta_layout "$src/v2" >"$src/v2/layout.json"
    dotnet "$TOOL_DLL" build --layout "$src/v1/layout.json" --out "$OUT/delta-v1" --key "$KEYS/signing-key.pem" --version 1 >/dev/null
    dotnet "$TOOL_DLL" build --layout "$src/v2/layout.json" --out "$OUT/delta-v2" --key "$KEYS/signing-key.pem" --version 2 >/dev/null
}

delta_rsync() { rsync --fsync --stats "rsync://127.0.0.1:$RSYNCD_PORT/delta/data.zip" "$OUT/peer-out/data.zip" >"$1"; }

# A player holding version 1 ($OUT/delta-v1) updates to version 2 ($OUT/delta-v2), interleaved
# round by round with rsync --fsync of version 2's data bundle onto a copy of version 1's, on
# loopback: rows of bytes and time labelled LABEL. Needs nginx and the rsync daemon started.
delta_rsync_figure() {
    local tag=$1 label=$2 r url script update=() rsync_s=() bytes=() rsync_bytes=() old new stats value
    old=$(delta_bundle "$OUT/delta-v1")
    new=$(delta_bundle "$OUT/delta-v2")
    ln -f "$new" "$OUT/rsyncd/data/data.zip"
    url=$(set_url "$OUT/content/delta")
    script=$(script_file delta "wait-log 全部下载完成" "quit")
    delta_serve "$OUT/delta-v1"
    rm -rf "$OUT/cache-delta-v1"
    player_run delta-fill --headless --content "$url" --cache "$OUT/cache-delta-v1" --script "$(script_file delta-fill "wait-log Level1 started" "quit")"
    delta_serve "$OUT/delta-v2" "$OUT/delta-v1"
    for ((r = -1; r < RUNS; r++)); do
        rm -rf "$OUT/cache-delta" && cp -a "$OUT/cache-delta-v1" "$OUT/cache-delta"
        settle
        : >"$NGINX_DIR/logs/access.log"
        player_run "delta-$tag-$r" --headless --content "$url" --cache "$OUT/cache-delta" --script "$script"
        sleep 0.2
        cp "$NGINX_DIR/logs/access.log" "$OUT/runs/delta-$tag-$r.access"
        value=$(minus "$(stamp "$OUT/runs/delta-$tag-$r.lines" "全部下载完成")" "$(stamp "$OUT/runs/delta-$tag-$r.lines" "下载---检查----download")" | awk '{ printf "%.3f\n", $1 / 1000 }')
        counted "$r" && update+=("$value") && bytes+=("$(awk '$2 ~ "^/delta/bundles/" { n += $5 } END { print n + 0 }' "$OUT/runs/delta-$tag-$r.access")")
        rm -rf "$OUT/cache-delta" "$OUT/peer-out" && mkdir -p "$OUT/peer-out" && cp "$old" "$OUT/peer-out/data.zip"
        settle
        stats=$OUT/runs/delta-$tag-rsync-$r.stats
        value=$(wall_ms delta_rsync "$stats") || die "rsync failed (see $stats)"
        cmp -s "$new" "$OUT/peer-out/data.zip" || die "rsync did not make the new data bundle (see $stats)"
        counted "$r" && rsync_s+=("$(awk -v v="$value" 'BEGIN { printf "%.3f\n", v / 1000 }')") &&
            rsync_bytes+=("$(awk -F': ' '/^Total bytes (received|sent)/ { gsub(/,/, "", $2); n += $2 } END { print n + 0 }' "$stats")")
    done
    rm -rf "$OUT/cache-delta" "$OUT/cache-delta-v1" "$OUT/peer-out" "$OUT/rsyncd/data/data.zip"
    row "$label: bytes vs rsync --fsync" "${bytes[*]}" "${rsync_bytes[*]}" 1.5
    row "$label: time vs rsync --fsync (s)" "${update[*]}" "${rsync_s[*]}" 1.0
}

# The delta rows against rsync --fsync: the 1 MiB change of the rows above, and DELTA_EDITS
# scattered small edits.
delta_against_rsync() {
    start_rsyncd
    delta_builds
    delta_rsync_figure rsync-mib "delta, 1 MiB changed in $(human_bytes "$DELTA_BYTES")"
    delta_edit_builds
    delta_rsync_figure rsync-edits "delta, $DELTA_EDITS scattered $DELTA_EDIT_BYTES-byte edits in $(human_bytes "$DELTA_BYTES")"
    stop_rsyncd
    note "delta against rsync: the data bundle of the delta rows, once with the 1 MiB change above and once with $DELTA_EDITS edits of $DELTA_EDIT_BYTES random bytes spread evenly over its stored entries (so each changes only its own bytes of the zip), both on loopback. Ferry: '下载---检查----download' to '全部下载完成' of a headless Player holding version 1, its bytes nginx's \$bytes_sent of every /bundles/ request (ranges, multipart framing, the chunk indexes of both versions). rsync: 'rsync --fsync --stats' of the new data bundle from an rsync daemon on loopback onto a copy of the old one in a fresh folder, interleaved with Ferry's rounds (wall time, process start included): it reads both, sends its block checksums, receives what differs, writes the new file beside the old, fsyncs it and renames it (no folder fsync, no hash of the whole beyond its own checksums); its bytes are --stats' total sent and received. Ferry's chunks average 64 KiB, so a small edit costs about a chunk; rsync's blocks are about the square root of the file's length (about 23 KiB here)."
    rm -rf "$OUT/delta-v1" "$OUT/delta-v2" "$OUT/content/delta" "$OUT/rsyncd"
}
