# Downloads over an emulated link of a real round trip and bandwidth, against curl --parallel,
# aria2c and rsync over the same link. The rows start the link themselves: two network namespaces
# of their own, joined by the delay line (bench/DelayLine, which holds each packet half the round
# trip in each direction), a token bucket (tbf) on each end for the bandwidth and, for the lossy
# row, an nftables rule on each end that drops a share of the packets arriving. The server side
# (nginx, an rsync daemon) runs in the far namespace, every client in the near one; nothing of
# this machine's own network is touched, and all of it goes when the rows end or are interrupted.

ALL+=(latency)

LINK_RTT_MS=40
LINK_RATE=100mbit
LINK_LOSS_PERCENT=1
# The bottleneck's queue: one bandwidth-delay product (100 Mbit/s x 40 ms).
LINK_QUEUE_BYTES=500000
LINK_NEAR_ADDR=10.201.0.1
LINK_FAR_ADDR=10.201.0.2
LINK_HTTP_PORT=8080
LINK_H2_PORT=8081
LINK_RSYNC_PORT=8873
if quick; then
    LINK_TINY_COUNT=1000 LINK_MANY_COUNT=20 LINK_MANY_BYTES=$MIB
else
    LINK_TINY_COUNT=10000 LINK_MANY_COUNT=100 LINK_MANY_BYTES=$((5 * MIB))
fi

LINK_NEAR=
LINK_FAR=
LINK_LINE_PID=
LINK_NGINX_PID=
LINK_RSYNC_PID=
LINK_DIR=$OUT/link

# What the rows need beyond the other rows' tools; checked when bench/run starts, so that a missing
# one stops it before anything is built.
latency_require() {
    local missing=() packages=() tool package
    for tool in ip:iproute2 tc:iproute2 nft:nftables aria2c:aria2 rsync:rsync nginx:nginx openssl:openssl curl:curl sha256sum:coreutils xargs:findutils; do
        command -v "${tool%%:*}" >/dev/null 2>&1 && continue
        missing+=("${tool%%:*}")
        package=${tool#*:}
        [[ " ${packages[*]} " == *" $package "* ]] || packages+=("$package")
    done
    ((${#missing[@]} == 0)) || die "the latency rows need ${missing[*]}; install: apt-get install ${packages[*]} (or leave out 'latency')"
    [[ $(id -u) == 0 ]] || die "the latency rows make network namespaces, devices and qdiscs, which needs root: run bench/run as root or leave out 'latency'"
    [[ -c /dev/net/tun ]] || die "the latency rows need /dev/net/tun (the kernel's tun driver) for the delay line"
}
if (($# == 0)) || [[ " $* " == *" latency "* ]]; then latency_require; fi

near() { ip netns exec "$LINK_NEAR" "$@"; }
far() { ip netns exec "$LINK_FAR" "$@"; }

# Namespaces left by a run that was killed outright (their owner's process id is gone), and what runs in them.
link_clear_stale() {
    local ns owner pid
    for ns in $(ip netns list | awk '$1 ~ /^ferry-bench-(near|far)-[0-9]+$/ { print $1 }'); do
        owner=${ns##*-}
        kill -0 "$owner" 2>/dev/null && continue
        for pid in $(ip netns pids "$ns"); do kill "$pid" 2>/dev/null || true; done
        ip netns del "$ns" 2>/dev/null || true
        say "removed the namespace $ns left by an earlier run"
    done
}

link_up() {
    local delay_dll=$BENCH/DelayLine/bin/Release/net10.0/DelayLine.dll tries near_dev far_dev
    if [[ "${FERRY_BENCH_BUILD:-1}" != 0 || ! -f "$delay_dll" ]]; then
        say "building bench/DelayLine/DelayLine.csproj (Release)"
        dotnet build -c Release -nologo -v q "$BENCH/DelayLine/DelayLine.csproj" >"$OUT/build.log" 2>&1 ||
            { cat "$OUT/build.log" >&2; die "the Release build of bench/DelayLine failed"; }
    fi
    link_clear_stale
    rm -rf "$LINK_DIR" && mkdir -p "$LINK_DIR/tmp" "$LINK_DIR/logs" "$LINK_DIR/rsync"
    LINK_PREVIOUS_EXIT=$(trap -p EXIT)
    local previous=${LINK_PREVIOUS_EXIT#"trap -- '"}
    previous=${previous%"' EXIT"}
    # shellcheck disable=SC2064 # both handlers are meant to be expanded now
    trap "link_down; $previous" EXIT
    trap 'exit 130' INT
    trap 'exit 143' TERM
    LINK_NEAR=ferry-bench-near-$$ LINK_FAR=ferry-bench-far-$$
    near_dev=fbn$$ far_dev=fbf$$
    ip netns add "$LINK_NEAR"
    ip netns add "$LINK_FAR"
    # Real-time scheduling where it can be had, so that a busy machine does not make packets late: the
    # line sleeps between packets and takes little of a processor.
    local realtime=()
    chrt -f 20 true 2>/dev/null && realtime=(chrt -f 20)
    "${realtime[@]}" dotnet "$delay_dll" --near "$near_dev" --far "$far_dev" --delay-ms "$(awk -v r="$LINK_RTT_MS" 'BEGIN { print r / 2 }')" >"$LINK_DIR/delay-line.log" 2>&1 &
    LINK_LINE_PID=$!
    for ((tries = 0; ; tries++)); do
        grep -qs '^ready$' "$LINK_DIR/delay-line.log" && break
        kill -0 "$LINK_LINE_PID" 2>/dev/null || { cat "$LINK_DIR/delay-line.log" >&2; die "the delay line did not start"; }
        ((tries < 200)) || die "the delay line was not ready within 10 s"
        sleep 0.05
    done
    ip link set "$near_dev" netns "$LINK_NEAR"
    ip link set "$far_dev" netns "$LINK_FAR"
    near ip link set lo up
    far ip link set lo up
    near ip addr add "$LINK_NEAR_ADDR" peer "$LINK_FAR_ADDR" dev "$near_dev"
    far ip addr add "$LINK_FAR_ADDR" peer "$LINK_NEAR_ADDR" dev "$far_dev"
    near ip link set "$near_dev" up mtu 1500
    far ip link set "$far_dev" up mtu 1500
    near tc qdisc add dev "$near_dev" root tbf rate "$LINK_RATE" burst 32kb limit "$LINK_QUEUE_BYTES" ||
        die "could not add a tbf qdisc (the kernel needs sch_tbf)"
    far tc qdisc add dev "$far_dev" root tbf rate "$LINK_RATE" burst 32kb limit "$LINK_QUEUE_BYTES"
    LINK_NEAR_DEV=$near_dev LINK_FAR_DEV=$far_dev
    link_servers
    link_measure
}

# nginx (HTTP/1.1 in clear text; HTTP/2 over TLS on a second port, with a certificate of the run's own)
# and an rsync daemon in the far namespace.
link_servers() {
    local user_line="" tries
    [[ $(id -u) == 0 ]] && user_line="user root;"
    openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:prime256v1 -nodes -days 2 -subj /CN=ferry-bench-far \
        -addext "subjectAltName=IP:$LINK_FAR_ADDR" -keyout "$LINK_DIR/key.pem" -out "$LINK_DIR/cert.pem" 2>"$LINK_DIR/logs/openssl.log" ||
        { cat "$LINK_DIR/logs/openssl.log" >&2; die "could not make the far side's certificate"; }
    cat >"$LINK_DIR/nginx.conf" <<CONF
daemon off;
$user_line
worker_processes 4;
pid $LINK_DIR/nginx.pid;
error_log $LINK_DIR/logs/error.log warn;
events { worker_connections 1024; }
http {
    log_format bench '\$request_method \$uri \$status \$request_length \$bytes_sent \$server_protocol';
    access_log $LINK_DIR/logs/access.log bench;
    default_type application/octet-stream;
    sendfile on;
    tcp_nopush on;
    keepalive_requests 100000;
    http2_max_concurrent_streams 128;
    client_body_temp_path $LINK_DIR/tmp/body;
    proxy_temp_path $LINK_DIR/tmp/proxy;
    fastcgi_temp_path $LINK_DIR/tmp/fastcgi;
    uwsgi_temp_path $LINK_DIR/tmp/uwsgi;
    scgi_temp_path $LINK_DIR/tmp/scgi;
    server {
        listen $LINK_FAR_ADDR:$LINK_HTTP_PORT;
        listen $LINK_FAR_ADDR:$LINK_H2_PORT ssl http2;
        ssl_certificate $LINK_DIR/cert.pem;
        ssl_certificate_key $LINK_DIR/key.pem;
        root $OUT/content;
    }
}
CONF
    mkdir -p "$OUT/content"
    # Started without the far() wrapper, so that \$! is the server itself and not a subshell around it.
    ip netns exec "$LINK_FAR" nginx -p "$LINK_DIR" -c "$LINK_DIR/nginx.conf" &
    LINK_NGINX_PID=$!
    cat >"$LINK_DIR/rsyncd.conf" <<CONF
pid file = $LINK_DIR/rsyncd.pid
use chroot = no
uid = root
gid = root
[delta]
    path = $LINK_DIR/rsync
    read only = yes
CONF
    ip netns exec "$LINK_FAR" rsync --daemon --no-detach --config="$LINK_DIR/rsyncd.conf" --address="$LINK_FAR_ADDR" --port="$LINK_RSYNC_PORT" \
        --log-file="$LINK_DIR/logs/rsyncd.log" &
    LINK_RSYNC_PID=$!
    for ((tries = 0; ; tries++)); do
        near curl -sS -o /dev/null "http://$LINK_FAR_ADDR:$LINK_HTTP_PORT/" 2>/dev/null &&
            near rsync "rsync://$LINK_FAR_ADDR:$LINK_RSYNC_PORT/" >/dev/null 2>&1 && break
        kill -0 "$LINK_NGINX_PID" 2>/dev/null || { cat "$LINK_DIR/logs/error.log" >&2; die "nginx did not start in $LINK_FAR"; }
        kill -0 "$LINK_RSYNC_PID" 2>/dev/null || { cat "$LINK_DIR/logs/rsyncd.log" >&2; die "the rsync daemon did not start in $LINK_FAR"; }
        ((tries < 100)) || die "nginx or the rsync daemon did not answer through the link within 10 s"
        sleep 0.1
    done
}

# The round trip the link really gives: TCP connects (one round trip each) and a small request on
# an open connection, timed by curl from the near side; and the rate of one large response.
link_measure() {
    local i connects=() requests=() line
    for ((i = 0; i < 7; i++)); do
        line=$(near curl -sS -o /dev/null -w '%{time_connect} %{time_starttransfer}\n' "http://$LINK_FAR_ADDR:$LINK_HTTP_PORT/")
        connects+=("$(awk -v l="$line" 'BEGIN { split(l, v, " "); printf "%.2f", v[1] * 1000 }')")
        requests+=("$(awk -v l="$line" 'BEGIN { split(l, v, " "); printf "%.2f", (v[2] - v[1]) * 1000 }')")
    done
    LINK_CONNECT_MS=$(median "${connects[@]}")
    note "link: load average of this machine when the link came up: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) processors."
    note "link: measured from the near side, a TCP connect takes $LINK_CONNECT_MS ms ($(spread_of "${connects[*]}") over 7) and the first request on it $(median "${requests[@]}") ms to its first byte ($(spread_of "${requests[*]}")), for a configured round trip of $LINK_RTT_MS ms; TCP's congestion control in both namespaces: $(near sysctl -n net.ipv4.tcp_congestion_control) (this machine's default; a namespace may pick only among the machine's allowed ones: $(sysctl -n net.ipv4.tcp_allowed_congestion_control))."
}

# Drops LINK_LOSS_PERCENT of the packets arriving at each end (on for 'on', off otherwise).
link_loss() {
    local side
    if [[ $1 == on ]]; then
        near nft -f - <<<"table inet ferry_loss { chain lose { type filter hook prerouting priority -300; policy accept; iifname \"$LINK_NEAR_DEV\" numgen random mod 100 < $LINK_LOSS_PERCENT counter drop; }; }"
        far nft -f - <<<"table inet ferry_loss { chain lose { type filter hook prerouting priority -300; policy accept; iifname \"$LINK_FAR_DEV\" numgen random mod 100 < $LINK_LOSS_PERCENT counter drop; }; }"
    else
        LINK_DROPPED=$(for side in near far; do $side nft list table inet ferry_loss 2>/dev/null; done | awk '/counter packets/ { for (i = 1; i < NF; i++) if ($i == "packets") n += $(i + 1) } END { print n + 0 }')
        near nft delete table inet ferry_loss 2>/dev/null || true
        far nft delete table inet ferry_loss 2>/dev/null || true
    fi
}

# Stops the servers and the delay line and removes both namespaces; safe to call more than once.
link_down() {
    local pid
    for pid in "$LINK_RSYNC_PID" "$LINK_NGINX_PID"; do
        [[ -n "$pid" ]] || continue
        kill "$pid" 2>/dev/null || true
        wait "$pid" 2>/dev/null || true
    done
    LINK_RSYNC_PID= LINK_NGINX_PID=
    if [[ -n "$LINK_LINE_PID" ]]; then
        kill -TERM "$LINK_LINE_PID" 2>/dev/null || true
        wait "$LINK_LINE_PID" 2>/dev/null || true
        LINK_LINE_PID=
    fi
    local ns
    for ns in "$LINK_NEAR" "$LINK_FAR"; do
        [[ -n "$ns" ]] || continue
        for pid in $(ip netns pids "$ns" 2>/dev/null); do kill "$pid" 2>/dev/null || true; done
        ip netns del "$ns" 2>/dev/null || true
    done
    LINK_NEAR= LINK_FAR=
}

link_url() { printf 'http://%s:%s/%s/\n' "$LINK_FAR_ADDR" "$LINK_HTTP_PORT" "$(basename "$1")"; }

# The Player under the watch harness, as player_run, with the Player in namespace NS.
link_player_run() { player_run_as 1200 "$@"; }

# Seconds between the first line holding FROM and the first holding TO of a run's stamped lines.
# (Command substitutions do not stop on a failure of their own, so each step here says so itself.)
span_seconds() {
    local a b
    a=$(stamp "$1" "$2") || exit 1
    b=$(stamp "$1" "$3") || exit 1
    awk -v a="$a" -v b="$b" 'BEGIN { printf "%.3f\n", (b - a) / 1000 }'
}

# Milliseconds of a command that must succeed; its output goes to the caller's redirections.
timed_ms() {
    local start=$EPOCHREALTIME end
    "$@" || exit 1
    end=$EPOCHREALTIME
    awk -v a="$start" -v b="$end" 'BEGIN { printf "%.3f\n", (b - a) * 1000 }'
}

# Requests and bytes of the bundles folder in the far nginx's access log since it was emptied.
link_traffic() { awk '$2 ~ "/bundles/" { n++; b += $5 } END { printf "%d %d\n", n, b }' "$LINK_DIR/logs/access.log"; }

# Checks content folder DIR with the tool, as a studio does before publishing it.
link_verify() {
    dotnet "$TOOL_DLL" verify "$1" --trust "$KEYS/trust.json" >"$OUT/verify-$(basename "$1").log" 2>&1 ||
        { cat "$OUT/verify-$(basename "$1").log" >&2; die "the tool refused content '$(basename "$1")'"; }
}

# The peers' lists for content folder DIR: a curl configuration, an aria2c input file (both of
# every bundle, what Ferry fetches after the catalogue) and sha256sum's check list of what lands
# in $OUT/peer-out (a bundle's name is its SHA-256).
link_lists() {
    local dir=$1 tag=$2 base h2 file name
    base=$(link_url "$dir")
    h2=https://$LINK_FAR_ADDR:$LINK_H2_PORT/$(basename "$dir")/
    : >"$LINK_DIR/$tag.curl" && : >"$LINK_DIR/$tag-h2.curl" && : >"$LINK_DIR/$tag.aria2" && : >"$LINK_DIR/$tag.sha256"
    for file in "$dir"/bundles/*.zip; do
        name=${file##*/}
        printf 'url = "%sbundles/%s"\n' "$base" "$name" >>"$LINK_DIR/$tag.curl"
        printf 'url = "%sbundles/%s"\n' "$h2" "$name" >>"$LINK_DIR/$tag-h2.curl"
        printf '%sbundles/%s\n' "$base" "$name" >>"$LINK_DIR/$tag.aria2"
        printf '%s  %s\n' "${name%.zip}" "$OUT/peer-out/$name" >>"$LINK_DIR/$tag.sha256"
    done
}

# What a fair peer does after its fetch: every file checked against its SHA-256, then each file and
# the folder fsynced once.
peer_check_and_flush() {
    sha256sum --quiet --strict -c "$1" || die "a peer's download does not match its hash (list $1)"
    find "$OUT/peer-out" -type f -print0 | xargs -0 sync --
    sync -- "$OUT/peer-out"
}

# One peer run: "fetch-seconds check-and-fsync-seconds". TAG picks the lists; the rest is the fetch command.
peer_run() {
    local tag=$1 fetched flushed
    shift
    rm -rf "$OUT/peer-out" && mkdir -p "$OUT/peer-out"
    settle
    fetched=$(timed_ms quietly "$@") || die "the peer's fetch failed: $*"
    flushed=$(timed_ms quietly peer_check_and_flush "$LINK_DIR/$tag.sha256") || exit 1
    awk -v a="$fetched" -v b="$flushed" 'BEGIN { printf "%.3f %.3f\n", a / 1000, b / 1000 }'
}

quietly() { "$@" >/dev/null; }

link_curl() {
    local tag=$1
    shift
    near curl -sS --no-progress-meter --fail --output-dir "$OUT/peer-out" --remote-name-all --config "$LINK_DIR/$tag.curl" "$@"
}

link_rsync() {
    near rsync --fsync --stats "rsync://$LINK_FAR_ADDR:$LINK_RSYNC_PORT/delta/data.zip" "$OUT/peer-out/data.zip" >"$1"
}

link_aria2() {
    local tag=$1 jobs=$2
    near aria2c --quiet=true --input-file="$LINK_DIR/$tag.aria2" --dir="$OUT/peer-out" --max-concurrent-downloads="$jobs" \
        --max-connection-per-server=1 --split=1 --file-allocation=none --auto-file-renaming=false --allow-overwrite=true \
        --remote-time=false --summary-interval=0 --console-log-level=error
}

# One figure: Ferry's first install of content folder DIR against curl --parallel and aria2c with
# JOBS at a time, interleaved round by round; with H2 set, also curl over HTTP/2 (one connection).
link_download_figure() {
    local tag=$1 dir=$2 label=$3 jobs=$4 h2=${5:-} r url value a b
    local ferry=() planning=() curl_raw=() curl_fair=() aria_raw=() aria_fair=() h2_raw=() requests=""
    link_lists "$dir" "$tag"
    url=$(link_url "$dir")
    local script
    script=$(script_file link-download "timeout 1200" "wait-log 全部下载完成" "quit")
    for ((r = -1; r < RUNS; r++)); do
        rm -rf "$OUT/cache-link"
        settle
        : >"$LINK_DIR/logs/access.log"
        link_player_run "$LINK_NEAR" "link-$tag-$r" --headless --content "$url" --cache "$OUT/cache-link" --script "$script"
        value=$(span_seconds "$OUT/runs/link-$tag-$r.lines" "下载---检查----download" "全部下载完成")
        counted "$r" && ferry+=("$value") && requests=$(link_traffic)
        value=$(span_seconds "$OUT/runs/link-$tag-$r.lines" "下载---检查----download" "开始下载:download")
        counted "$r" && planning+=("$value")
        rm -rf "$OUT/cache-link"
        value=$(peer_run "$tag" link_curl "$tag" --parallel --parallel-max "$jobs")
        read -r a b <<<"$value"
        counted "$r" && curl_raw+=("$a") && curl_fair+=("$(awk -v a="$a" -v b="$b" 'BEGIN { printf "%.3f", a + b }')")
        value=$(peer_run "$tag" link_aria2 "$tag" "$jobs")
        read -r a b <<<"$value"
        counted "$r" && aria_raw+=("$a") && aria_fair+=("$(awk -v a="$a" -v b="$b" 'BEGIN { printf "%.3f", a + b }')")
        if [[ -n "$h2" ]]; then
            value=$(peer_run "$tag" link_curl "$tag-h2" --parallel --parallel-max 100 --http2 --cacert "$LINK_DIR/cert.pem")
            read -r a b <<<"$value"
            counted "$r" && h2_raw+=("$a")
        fi
    done
    rm -rf "$OUT/cache-link" "$OUT/peer-out"
    row "$label vs curl --parallel-max $jobs + check + fsync (s)" "${ferry[*]}" "${curl_fair[*]}" 1.0
    row "$label vs aria2c -j $jobs + check + fsync (s)" "${ferry[*]}" "${aria_fair[*]}" 1.0
    row_peer "$label vs curl --parallel-max $jobs alone (s)" "${ferry[*]}" "${curl_raw[*]}"
    row_peer "$label vs aria2c -j $jobs alone (s)" "${ferry[*]}" "${aria_raw[*]}"
    [[ -z "$h2" ]] || row_peer "$label vs curl over HTTPS and HTTP/2, one connection, alone (s)" "${ferry[*]}" "${h2_raw[*]}"
    row_info "$label: of Ferry's time, its planning before the first bundle is asked for (s)" "${planning[*]}"
    read -r a b <<<"$requests"
    note "link $tag: Ferry made $a requests under /bundles/ ($(human_bytes "$b") sent by nginx) for $(find "$dir/bundles" -name '*.zip' | wc -l) bundles in its last counted run."
}

# The delta figure: a player holding version 1 updates to version 2 (1 MiB changed in the data
# bundle), against Ferry's full download of version 2 and rsync --fsync of the data bundle from
# the rsync daemon, the old bundle as its basis.
link_delta_figure() {
    local r url script value update=() full=() rsync_s=() ferry_bytes=() rsync_bytes=() old new stats
    delta_sources
    delta_builds
    link_verify "$OUT/delta-v1"
    link_verify "$OUT/delta-v2"
    old=$(delta_bundle "$OUT/delta-v1")
    new=$(delta_bundle "$OUT/delta-v2")
    ln -f "$new" "$LINK_DIR/rsync/data.zip"
    url=$(link_url "$OUT/content/delta")
    script=$(script_file link-delta "timeout 1200" "wait-log 全部下载完成" "quit")
    # The cache of a player on version 1 whose game has started, filled on the far side (no link) and copied afresh each round.
    delta_serve "$OUT/delta-v1"
    rm -rf "$OUT/cache-link-v1"
    link_player_run "$LINK_FAR" link-delta-fill --headless --content "$url" --cache "$OUT/cache-link-v1" --script "$(script_file link-delta-fill "wait-log Level1 started" "quit")"
    delta_serve "$OUT/delta-v2" "$OUT/delta-v1"
    for ((r = -1; r < RUNS; r++)); do
        rm -rf "$OUT/cache-link" && cp -a "$OUT/cache-link-v1" "$OUT/cache-link"
        settle
        : >"$LINK_DIR/logs/access.log"
        link_player_run "$LINK_NEAR" "link-delta-update-$r" --headless --content "$url" --cache "$OUT/cache-link" --script "$script"
        value=$(span_seconds "$OUT/runs/link-delta-update-$r.lines" "下载---检查----download" "全部下载完成")
        counted "$r" && update+=("$value") && ferry_bytes+=("$(link_traffic | cut -d' ' -f2)")
        rm -rf "$OUT/cache-link"
        settle
        link_player_run "$LINK_NEAR" "link-delta-full-$r" --headless --content "$url" --cache "$OUT/cache-link" --script "$script"
        value=$(span_seconds "$OUT/runs/link-delta-full-$r.lines" "下载---检查----download" "全部下载完成")
        counted "$r" && full+=("$value")
        rm -rf "$OUT/cache-link" "$OUT/peer-out" && mkdir -p "$OUT/peer-out" && cp "$old" "$OUT/peer-out/data.zip"
        settle
        stats=$OUT/runs/link-rsync-$r.stats
        value=$(timed_ms link_rsync "$stats") || die "rsync over the link failed (see $stats)"
        value=$(awk -v v="$value" 'BEGIN { printf "%.3f\n", v / 1000 }')
        cmp -s "$new" "$OUT/peer-out/data.zip" || die "rsync did not make the new data bundle (see $stats)"
        counted "$r" && rsync_s+=("$value") &&
            rsync_bytes+=("$(awk -F': ' '/^Total bytes (received|sent)/ { gsub(/,/, "", $2); n += $2 } END { print n + 0 }' "$stats")")
    done
    rm -rf "$OUT/cache-link" "$OUT/cache-link-v1" "$OUT/peer-out" "$OUT/content/delta" "$LINK_DIR/rsync/data.zip"
    row "delta update of 1 MiB in $(human_bytes "$DELTA_BYTES") vs Ferry's full download (s)" "${update[*]}" "${full[*]}" 0.05
    row "delta update of 1 MiB in $(human_bytes "$DELTA_BYTES") vs rsync --fsync (s)" "${update[*]}" "${rsync_s[*]}" 1.2
    row_peer "delta update: bytes through the link, Ferry's bundle traffic vs rsync's" "${ferry_bytes[*]}" "${rsync_bytes[*]}"
    note "link delta: the data bundle of the delta rows ($(human_bytes "$DELTA_BYTES"), 1 MiB of it rewritten, one entry removed, one of 1 MiB added). Ferry: '下载---检查----download' to '全部下载完成' of a headless Player holding version 1 (its cache filled on the far side and copied afresh before each round), against the same span into an empty cache; both hash, fsync and commit. rsync: 'rsync --fsync' of the new data bundle from an rsync daemon in the far namespace (module of its own, no ssh) onto a copy of the old one in a fresh folder (wall time, process start included): it reads both, sends its block checksums across, receives what differs, writes the new file beside the old, fsyncs it and renames it (no folder fsync, no hash of its own beyond its checksums). Bytes: nginx's \$bytes_sent of Ferry's /bundles/ requests (ranges and chunk index; catalogue not counted) against rsync's --stats total bytes sent and received."
    rm -rf "$OUT/delta-v1" "$OUT/delta-v2"
}

bench_latency() {
    local transfers small_transfers dir
    transfers=$(dotnet "$HARNESS_DLL" transfers) || die "could not read Ferry's transfers in flight"
    small_transfers=$(dotnet "$HARNESS_DLL" transfers --small) || die "could not read Ferry's transfers in flight for small bundles"
    local tiny many
    tiny=$(content_set "tiny-$LINK_TINY_COUNT" "$LINK_TINY_COUNT" "$KIB")
    many=$(content_set many "$LINK_MANY_COUNT" "$LINK_MANY_BYTES")
    link_verify "$tiny"
    link_verify "$many"
    link_up
    local rtt="${LINK_RTT_MS} ms, ${LINK_RATE/mbit/ Mbit/s}"
    link_download_figure tiny "$tiny" "link $rtt: $LINK_TINY_COUNT x 1 KiB" "$small_transfers" h2
    link_loss on
    link_download_figure many "$many" "link $rtt, ${LINK_LOSS_PERCENT}% loss: $LINK_MANY_COUNT x $(human_bytes "$LINK_MANY_BYTES")" "$transfers"
    link_loss off
    note "link loss: the nftables rules dropped $LINK_DROPPED packets in the lossy row's rounds (both directions)."
    link_delta_figure
    link_down
    eval "$LINK_PREVIOUS_EXIT"
    trap - INT TERM
    local line
    while IFS= read -r line; do
        [[ $line == *packets* ]] && note "link, delay line: $line."
    done <"$LINK_DIR/delay-line.log"
    note "link: every row above marked 'link' starts its own link for the run: two network namespaces of its own (ferry-bench-near-PID, ferry-bench-far-PID) joined by bench/DelayLine, which carries every IP packet between two tun devices and holds it $(awk -v r="$LINK_RTT_MS" 'BEGIN { print r / 2 }') ms in each direction, in order, packet by packet (so TCP's handshake, acknowledgements, slow start and retransmissions all pay the round trip); a tbf qdisc of $LINK_RATE (burst 32 KiB, queue $LINK_QUEUE_BYTES bytes, about one bandwidth-delay product) on each device; for the lossy row an nftables rule in each namespace dropping ${LINK_LOSS_PERCENT}% of the packets arriving from the link (numgen random), in both directions. nginx (HTTP/1.1 in clear text; a second port speaks HTTP/2 over TLS, with a certificate made for the run) and an rsync daemon run in the far namespace; the Player, curl, aria2c and rsync in the near one. All of it is removed when the rows end or are interrupted. Ferry's client speaks HTTP/1.1, so curl and aria2c (which has no HTTP/2) do too in the target rows; the HTTP/2 row shows what one multiplexed connection (up to 100 streams, over TLS 1.3: one more round trip to set up) gives curl. (curl $(curl -V | awk 'NR == 1 { print $2 }') fails with 'Error in the HTTP2 framing layer' when it multiplexes HTTP/2 in clear text, hence TLS.)"
    note "link downloads: Ferry from '下载---检查----download' to '全部下载完成' of a fresh headless Player (in the near namespace) into an empty cache, so its planning (the download size, with what it fetches for it) is counted and its catalogue fetch, which comes before, is not: it hashes, checks, fsyncs and commits every bundle as on loopback, with at most $small_transfers transfers in flight, $transfers of them of bundles over 256 KiB. Peers: a fresh curl --parallel --parallel-max N (HTTP/1.1, N connections) and aria2c -j N (one connection a file), N = Ferry's count ($small_transfers for the 1 KiB set, $transfers for the large one), fetching every bundle into an empty folder (wall time, process start included); the fair form then checks every file with sha256sum -c against its name (a bundle's name is its SHA-256) and fsyncs each file and the folder once (sync), timed apart and added. Rounds interleave Ferry, curl, aria2c (and curl over HTTP/2), with a settle before each; round -1 not counted; median and lowest..highest of $RUNS."
}
