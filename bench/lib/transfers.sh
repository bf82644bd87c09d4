# Transfers on loopback against the fair peer: many small bundles made durable, the peak memory
# of many large ones, and one very large bundle.

ALL+=(durable rss huge)

if quick; then
    DURABLE_COUNT=1000 RSS_COUNT=20 HUGE_BYTES=$((256 * MIB))
else
    DURABLE_COUNT=10000 RSS_COUNT=100 HUGE_BYTES=$((2048 * MIB))
fi

# The peers' lists for content folder DIR under tag TAG: a curl configuration of every bundle and
# sha256sum's check list of what lands in $OUT/peer-out (a bundle's name is its SHA-256).
loopback_lists() {
    local dir=$1 tag=$2 base file name
    base=$(set_url "$dir")
    : >"$OUT/$tag.curl" && : >"$OUT/$tag.sha256"
    for file in "$dir"/bundles/*.zip; do
        name=${file##*/}
        printf 'url = "%sbundles/%s"\n' "$base" "$name" >>"$OUT/$tag.curl"
        printf '%s  %s\n' "${name%.zip}" "$OUT/peer-out/$name" >>"$OUT/$tag.sha256"
    done
}

# One curl --parallel run into an empty $OUT/peer-out: "fetch-seconds check-and-fsync-seconds".
loopback_peer_run() {
    local tag=$1 jobs=$2 fetched flushed
    rm -rf "$OUT/peer-out" && mkdir -p "$OUT/peer-out"
    settle
    fetched=$(timed_ms quietly curl -sS --no-progress-meter --fail --output-dir "$OUT/peer-out" --remote-name-all \
        --config "$OUT/$tag.curl" --parallel --parallel-max "$jobs") || die "curl's fetch of '$tag' failed"
    flushed=$(timed_ms quietly peer_check_and_flush "$OUT/$tag.sha256") || exit 1
    awk -v a="$fetched" -v b="$flushed" 'BEGIN { printf "%.3f %.3f\n", a / 1000, b / 1000 }'
}

# Ferry's first install of DIR into an empty cache, from '开始下载:download' to '全部下载完成'
# (seconds), interleaved with curl --parallel-max JOBS raw and in its fair form.
durable_figure() {
    local tag=$1 dir=$2 label=$3 jobs=$4 r value a b ferry=() raw=() fair=() rss=()
    loopback_lists "$dir" "$tag"
    for ((r = -1; r < RUNS; r++)); do
        settle && clear_download_outputs
        value=$(ferry_download_seconds "$tag-$r" "$(set_url "$dir")")
        counted "$r" && ferry+=("$value") && rss+=("$(awk '{ printf "%.1f\n", $1 / 1024 }' "$OUT/runs/$tag-$r.rss")")
        clear_download_outputs
        value=$(loopback_peer_run "$tag" "$jobs")
        read -r a b <<<"$value"
        counted "$r" && raw+=("$a") && fair+=("$(awk -v a="$a" -v b="$b" 'BEGIN { printf "%.3f", a + b }')")
    done
    rm -rf "$OUT/peer-out"
    clear_download_outputs
    row "$label vs curl --parallel-max $jobs + check + one fsync pass (s)" "${ferry[*]}" "${fair[*]}" 1.0
    DURABLE_RAW=("${raw[@]}") DURABLE_FERRY=("${ferry[@]}") DURABLE_RSS=("${rss[@]}")
}

bench_durable() {
    local small_transfers dir
    small_transfers=$(dotnet "$HARNESS_DLL" transfers --small) || die "could not read Ferry's transfers in flight for small bundles"
    start_nginx
    dir=$(content_set "tiny-$DURABLE_COUNT" "$DURABLE_COUNT" "$KIB")
    durable_figure durable "$dir" "durable $DURABLE_COUNT x 1 KiB" "$small_transfers"
    row "durable $DURABLE_COUNT x 1 KiB vs curl --parallel-max $small_transfers alone (s)" "${DURABLE_FERRY[*]}" "${DURABLE_RAW[*]}" 1.5
    note "durable: Ferry from '开始下载:download' to '全部下载完成' of a fresh headless Player into an empty cache on loopback: it hashes (SHA-256) every bundle while receiving it, checks its length and hash, and counts it as cached only once its bytes and its name in the objects folder are durable (fsynced) and its record appended. Peer: a fresh curl --parallel --parallel-max $small_transfers (Ferry's count of transfers for small bundles) into an empty folder, then, timed apart and added, sha256sum -c of every file against its name and one fsync pass (each file, then the folder, with sync). Rounds interleave Ferry and curl with a settle before each; round -1 not counted; median and lowest..highest of $RUNS."
}

bench_rss() {
    local transfers dir
    transfers=$(dotnet "$HARNESS_DLL" transfers) || die "could not read Ferry's transfers in flight"
    start_nginx
    dir=$(content_set many "$RSS_COUNT" $((5 * MIB)))
    durable_figure rss "$dir" "download $RSS_COUNT x 5 MiB" "$transfers"
    row "peak RSS downloading $RSS_COUNT x 5 MiB, headless (MiB)" "${DURABLE_RSS[*]}" 100 1.0 '<'
    note "rss: VmHWM of the Player process (sampled every 20 ms until it exits) in the download runs of the row before it, which fetch $RSS_COUNT bundles of 5 MiB into an empty cache on loopback with at most $transfers large transfers in flight."
}

bench_huge() {
    local dir
    start_nginx
    dir=$(content_set huge 1 "$HUGE_BYTES")
    durable_figure huge "$dir" "download 1 x $(human_bytes "$HUGE_BYTES")" 1
    row_peer "download 1 x $(human_bytes "$HUGE_BYTES") vs curl alone (s)" "${DURABLE_FERRY[*]}" "${DURABLE_RAW[*]}"
    row_info "peak RSS downloading 1 x $(human_bytes "$HUGE_BYTES"), headless (MiB)" "${DURABLE_RSS[*]}"
    note "huge: as durable, for one bundle of $(human_bytes "$HUGE_BYTES") (with the game bundle beside it); the peer is one curl, then sha256sum -c and an fsync of the file and the folder, timed apart and added."
}
