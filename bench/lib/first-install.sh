# The requests of a first install: one a bundle and the catalogue, counted at the server.

ALL+=(first-install)

bench_first-install() {
    local dir url script r requests=() bundles catalogue indexes other
    start_nginx
    dir=$(content_set many "$MANY_COUNT" "$MANY_BYTES")
    url=$(set_url "$dir")
    # The blobs and the game bundle beside them (the module and Level1).
    bundles=$((MANY_COUNT + 1))
    script=$(script_file first-install "wait-log 全部下载完成" "quit")
    for ((r = 0; r < RUNS; r++)); do
        rm -rf "$OUT/cache-first" && settle
        : >"$NGINX_DIR/logs/access.log"
        player_run "first-install-$r" --headless --content "$url" --cache "$OUT/cache-first" --script "$script"
        # nginx writes the access line when the response is done; give it a moment after the run.
        sleep 0.2
        cp "$NGINX_DIR/logs/access.log" "$OUT/runs/first-install-$r.access"
        requests+=("$(wc -l <"$OUT/runs/first-install-$r.access")")
    done
    rm -rf "$OUT/cache-first"
    local access=$OUT/runs/first-install-0.access
    catalogue=$(awk '$2 ~ /\/catalogue[^\/]*$/' "$access" | wc -l)
    indexes=$(awk '$2 ~ /\.chunks$/' "$access" | wc -l)
    other=$(awk '$2 !~ /\/catalogue[^\/]*$/ && $2 !~ /\.chunks$/ && $2 !~ /\/bundles\/[0-9a-f]+\.zip$/' "$access" | wc -l)
    row "first install of $MANY_COUNT x $(human_bytes "$MANY_BYTES"): requests vs one a bundle plus the catalogue" "$(maximum "${requests[@]}")" "$((bundles + 1))" 1.0
    note "first install: nginx access lines of a headless Player run into an empty cache up to '全部下载完成', the content set of $MANY_COUNT blobs and the game bundle ($bundles bundles); worst of $RUNS runs. In the first run: $catalogue catalogue request(s), $indexes chunk index request(s), $((bundles)) bundles named in the catalogue, $other other request(s)."
}
