# This machine's floors under the download rows: the same bytes made durable with nothing of
# Ferry's in the way (no network, no hash, no cache), and the first touch of fresh memory, which a
# virtual machine that hands freed memory back to its host makes dear. Reported, not judged.

ALL+=(floors)

bench_floors() {
    local r dir=$OUT/floor-out source=$OUT/floor-source small_transfers count value first again
    local big=() many=() many_cached=() touch_first=() touch_again=()
    local -A tiny_runs=()
    small_transfers=$(dotnet "$HARNESS_DLL" transfers --small) || die "could not read Ferry's transfers in flight for small bundles"
    head -c "$BIG_BYTES" /dev/urandom >"$source"
    head -c "$MANY_BYTES" "$source" >"$source.many"
    for ((r = -1; r < RUNS; r++)); do
        settle && rm -rf "$dir" && mkdir -p "$dir"
        value=$(wall_ms dd if="$source" of="$dir/big" bs=1M conv=fsync status=none)
        counted "$r" && big+=("$value")
        settle && rm -rf "$dir" && mkdir -p "$dir"
        value=$(wall_ms floor_many fsync)
        counted "$r" && many+=("$value")
        settle && rm -rf "$dir" && mkdir -p "$dir"
        value=$(wall_ms floor_many "")
        counted "$r" && many_cached+=("$value")
        for count in "${TINY_COUNTS[@]}"; do
            settle && rm -rf "$dir"
            value=$(dotnet "$HARNESS_DLL" floor files --count "$count" --bytes "$KIB" --threads "$small_transfers" --dir "$dir")
            counted "$r" && tiny_runs[$count]+="$value "
        done
        read -r first again <<<"$(dotnet "$HARNESS_DLL" floor touch)"
        counted "$r" && touch_first+=("$first") && touch_again+=("$again")
    done
    rm -rf "$dir" "$source" "$source.many"
    row_info "floor: 1 x $(human_bytes "$BIG_BYTES") written durably, dd conv=fsync (ms)" "${big[*]}"
    row_info "floor: $MANY_COUNT x $(human_bytes "$MANY_BYTES") written durably, 8 dd conv=fsync at a time (ms)" "${many[*]}"
    row_info "floor: $MANY_COUNT x $(human_bytes "$MANY_BYTES") written, 8 dd at a time, no fsync (ms)" "${many_cached[*]}"
    for count in "${TINY_COUNTS[@]}"; do
        row_info "floor: $count x 1 KiB files written unnamed by $small_transfers threads, one file-system sync, named, folder fsynced once (s)" "${tiny_runs[$count]}"
    done
    row_info "floor: first write to a fresh 4 KiB page of memory (us)" "${touch_first[*]}"
    row_info "floor: a write to the same page again (us)" "${touch_again[*]}"
    note "floors: what this machine allows at best for the download rows, with no network, hash or cache: dd of one random file and of $MANY_COUNT slices of it (8 processes at a time, as Ferry runs 8 large transfers), each with conv=fsync (data flushed before dd exits) or without; ferry-bench floor files writes the 1 KiB files as Ferry commits small bundles (each to a file without a name, O_TMPFILE, on $small_transfers threads, Ferry's transfers in flight for small bundles; then one syncfs of the file system, each file named with linkat, and the folder fsynced once). The page rows time a first write to each page of a fresh 64 MiB block against a second pass: every new buffer, file read or page-cache page pays the first. Rounds as elsewhere; round -1 not counted; median and lowest..highest of $RUNS."
}

# MANY_COUNT copies of the many-bundle slice, 8 dd processes at a time; $1 is dd's conv= value or empty.
floor_many() {
    local conv=$1
    seq 1 "$MANY_COUNT" | xargs -P 8 -I{} dd if="$OUT/floor-source.many" of="$OUT/floor-out/{}" bs=1M ${conv:+conv=$conv} status=none
}
