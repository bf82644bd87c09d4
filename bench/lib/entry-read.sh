# Reading a 3-byte entry from a large cached bundle against a plain ZipArchive read of the same file.

ALL+=(entry-read)

if quick; then
    ENTRY_READ_BYTES=$((32 * MIB))
else
    ENTRY_READ_BYTES=$((128 * MIB))
fi

bench_entry-read() {
    local src=$OUT/entry-read-src dir=$OUT/entry-read-content values name bundle part entries=""
    local -A figure=()
    rm -rf "$src" "$dir" "$OUT/cache-entry-read" && mkdir -p "$src"
    # In entries of 32 MiB: a shell reads no entry over 64 MiB, and the tool refuses to sign one.
    for ((part = 0; part * 32 * MIB < ENTRY_READ_BYTES; part++)); do
        head -c "$((ENTRY_READ_BYTES - part * 32 * MIB < 32 * MIB ? ENTRY_READ_BYTES - part * 32 * MIB : 32 * MIB))" /dev/urandom >"$src/big-$part.bin"
        entries+="{\"key\":\"Big$part\",\"type\":\"binary\",\"source\":\"big-$part.bin\",\"path\":\"big-$part.bin\"},"
    done
    printf 'abc' >"$src/tiny.txt"
    printf '{"appId":"ferry.bench","bundles":[{"id":"big","entries":[%s%s]}]}\n' \
        "$entries" '{"key":"Tiny","type":"text","source":"tiny.txt","path":"tiny.txt"}' >"$src/layout.json"
    dotnet "$TOOL_DLL" build --layout "$src/layout.json" --out "$dir" --key "$KEYS/signing-key.pem" --version 1 >"$OUT/entry-read-build.log" 2>&1 ||
        { cat "$OUT/entry-read-build.log" >&2; die "building the entry-read content failed"; }
    settle
    dotnet "$HARNESS_DLL" entry-read --content "$dir" --cache "$OUT/cache-entry-read" --trust "$KEYS/trust.json" --app ferry.bench \
        --key Tiny --path tiny.txt --runs "$((RUNS > 5 ? RUNS : 5))" >"$OUT/entry-read.tsv" || die "the entry-read harness failed"
    while IFS=$'\t' read -r name values; do figure[$name]=$values; done <"$OUT/entry-read.tsv"
    bundle=${figure[bundle]}
    row "read a 3-byte entry from a cached $(human_bytes "$bundle") bundle vs a plain ZipArchive read of it (ms)" "${figure[ferry]}" "${figure[zip]}" 3.0
    note "entry-read: one process (ferry-bench entry-read, published ReadyToRun as the Player is) fills a cache through the content system from a content folder the tool built (one bundle: $(human_bytes "$ENTRY_READ_BYTES") of random bytes in entries of 32 MiB, stored, and a 3-byte text entry; chunk index written), then in each round makes a fresh content system over that cache, initialises it untimed and times LoadText of the 3-byte entry until done (the runtime checks what it hands out against the bundle's hashes), then times ZipFile.OpenRead of the same cached file and reading the entry (no check). Three rounds first, not counted; median and lowest..highest of $((RUNS > 5 ? RUNS : 5))."
    rm -rf "$src" "$dir" "$OUT/cache-entry-read" "$OUT/entry-read.tsv"
}
