# The build of a layout of many small bundles against zip and sha256sum of the same files.

ALL+=(build-many)

if quick; then
    BUILD_MANY=10000
else
    BUILD_MANY=100000
fi
BUILD_MANY_BYTES=2048
# The open-file limit both sides run under: the usual default of a login shell.
BUILD_MANY_FILES=1024

# BUILD_MANY sources of BUILD_MANY_BYTES of base64 text and a layout of one bundle each; made once per size.
build_many_sources() {
    local src=$OUT/build-many-src want="$BUILD_MANY x $BUILD_MANY_BYTES" i
    [[ "$(cat "$src/.made" 2>/dev/null)" == "$want" ]] && return 0
    say "generating $BUILD_MANY sources of $BUILD_MANY_BYTES bytes for the many-bundle build"
    rm -rf "$src" && mkdir -p "$src/files"
    { head -c $((BUILD_MANY * BUILD_MANY_BYTES)) /dev/urandom | base64 -w 76 | head -c $((BUILD_MANY * BUILD_MANY_BYTES)) | split -b "$BUILD_MANY_BYTES" -a 6 -d - "$src/files/"; } || true
    [[ -f "$src/files/$(printf '%06d' $((BUILD_MANY - 1)))" ]] || die "could not write the many-bundle sources"
    {
        printf '{"appId":"ferry.bench","bundles":['
        for ((i = 0; i < BUILD_MANY; i++)); do
            ((i > 0)) && printf ','
            printf '{"id":"b%d","entries":[{"key":"k%d","type":"text","labels":["download"],"source":"files/%06d"}]}' "$i" "$i" "$i"
        done
        printf ']}\n'
    } >"$src/layout.json"
    printf '%s\n' "$want" >"$src/.made"
}

# The catalogue of this many bundles is larger than a shell reads by default; the build is told a
# limit that holds it, as for shells given a larger one.
build_many_ferry() {
    (ulimit -n "$BUILD_MANY_FILES" && dotnet "$TOOL_DLL" build --layout "$OUT/build-many-src/layout.json" --out "$OUT/build-many-ferry" \
        --key "$KEYS/signing-key.pem" --version 1 --max-catalogue-bytes $((1024 * MIB)) >"$OUT/build-many-ferry.log" 2>&1) ||
        { tail -n 5 "$OUT/build-many-ferry.log" >&2; die "the many-bundle build failed"; }
}

# One zip a source, as many zip processes at a time as the machine has cores (as the build writes
# bundles side by side), then sha256sum of every archive, as many at a time.
build_many_peer() {
    local zips=$OUT/build-many-zip jobs
    jobs=$(nproc)
    (
        ulimit -n "$BUILD_MANY_FILES"
        cd "$OUT/build-many-src/files" &&
            find . -type f -printf '%f\n' | xargs -P "$jobs" -n 500 sh -c 'for f; do zip -q -X "$0/$f.zip" "$f" || exit 1; done' "$zips" &&
            cd "$zips" && find . -name '*.zip' -printf '%f\n' | xargs -P "$jobs" -n 2000 sha256sum >/dev/null
    ) || die "zip or sha256sum of the many-bundle sources failed"
}

bench_build-many() {
    local r value ferry=() peer=()
    require_tools zip sha256sum xargs nproc
    build_many_sources
    for ((r = -1; r < RUNS; r++)); do
        rm -rf "$OUT/build-many-ferry" && settle
        value=$(wall_ms build_many_ferry | awk '{ printf "%.3f\n", $1 / 1000 }')
        counted "$r" && ferry+=("$value")
        rm -rf "$OUT/build-many-zip" && mkdir -p "$OUT/build-many-zip" && settle
        value=$(wall_ms build_many_peer | awk '{ printf "%.3f\n", $1 / 1000 }')
        counted "$r" && peer+=("$value")
    done
    local catalogue
    catalogue=$(stat -c %s "$OUT/build-many-ferry/catalogue.json")
    row "content build, $BUILD_MANY bundles of $(human_bytes "$BUILD_MANY_BYTES") (s)" "${ferry[*]}" "${peer[*]}" 1.0
    note "build-many: 'ferry-content build' (process start included) of a layout of $BUILD_MANY bundles of one $(human_bytes "$BUILD_MANY_BYTES") base64 text file each, against one 'zip -q -X' a file, $(nproc) zip processes at a time (xargs -P), then 'sha256sum' of every archive, as many at a time; both under 'ulimit -n $BUILD_MANY_FILES', into a folder emptied before each run outside its timing. Work done: Ferry deflates each source, writes a deterministic zip named by its SHA-256, cuts it into chunks and writes its chunk index, flushes every file to disk (one syncfs) and signs the catalogue ($(human_bytes "$catalogue"), built with --max-catalogue-bytes as it is over the 16 MiB a shell reads by default); zip neither hashes nor flushes and sha256sum reads the archives back. Round -1 is run but not counted; median and lowest..highest of $RUNS."
    rm -rf "$OUT/build-many-ferry" "$OUT/build-many-zip"
}
