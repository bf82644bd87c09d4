# Tools, builds, the Player copy the benchmarks run, generated content and the loopback servers.

# Says what to install for every missing tool, then stops; installs nothing itself.
require_tools() {
    local missing=() tool
    for tool in "$@"; do
        command -v "$tool" >/dev/null 2>&1 || missing+=("$tool")
    done
    ((${#missing[@]} == 0)) && return 0
    local hints=() m
    for m in "${missing[@]}"; do
        case $m in
            Xvfb) hints+=("xvfb xauth (Debian: apt-get install xvfb xauth libgl1 libgl1-mesa-dri)") ;;
            sha256sum | split | sync) hints+=("coreutils") ;;
            find) hints+=("findutils") ;;
            dotnet) hints+=("the .NET 10 SDK") ;;
            column) hints+=("bsdextrautils or util-linux (column)") ;;
            *) hints+=("$m") ;;
        esac
    done
    die "missing ${missing[*]}; install: ${hints[*]}"
}

PLAYER=$OUT/player
TOOL_DLL=$ROOT/tools/ContentTool/bin/Release/net10.0/ferry-content.dll
HARNESS_DLL=$OUT/harness/ferry-bench.dll
MINIMAL_DLL=$OUT/minimal/MinimalWindow.dll
MODULE_DLL=$ROOT/samples/Game/bin/Release/net10.0/SampleGame.dll
KEYS=$OUT/keys

build_all() {
    local project
    # The module first: the Player's build then holds the same engine and content libraries it was compiled against.
    for project in samples/Game/SampleGame.csproj samples/Orchard/Game/Orchard.csproj src/Player/Player.csproj tools/ContentTool/ContentTool.csproj \
        bench/MinimalWindow/MinimalWindow.csproj bench/Ferry.Bench/Ferry.Bench.csproj; do
        say "building $project (Release)"
        dotnet build -c Release -nologo -v q "$ROOT/$project" >"$OUT/build.log" 2>&1 ||
            { cat "$OUT/build.log" >&2; die "the Release build of $project failed"; }
    done
}

# A private copy of the Player, published, so the benchmarks never write next to the build.
# When the Player's build has not packaged the four base libraries, the copy gets them from the
# running shared framework and the Player's own Newtonsoft.Json.
prepare_player() {
    rm -rf "$PLAYER"
    # Published as a shell ships: ahead-of-time compiled (ReadyToRun), with its packaged folder.
    say "publishing src/Player/Player.csproj (Release, ReadyToRun)"
    dotnet publish -c Release -nologo -v q -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
        -o "$PLAYER" "$ROOT/src/Player/Player.csproj" >"$OUT/build.log" 2>&1 ||
        { cat "$OUT/build.log" >&2; die "publishing the Player failed"; }
    # The benchmarks sign their own content; a catalogue packaged under another key would only be refused.
    rm -f "$PLAYER/packaged/catalogue.json"
    # The minimal window, the warm start's peer, is published the same way, so both start alike; so
    # is the harness, whose catalogue and update-check probes then run the content code as shipped.
    local project name
    for project in MinimalWindow/MinimalWindow.csproj Ferry.Bench/Ferry.Bench.csproj; do
        name=$([[ $project == MinimalWindow/* ]] && echo minimal || echo harness)
        rm -rf "${OUT:?}/$name"
        dotnet publish -c Release -nologo -v q -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
            -o "$OUT/$name" "$BENCH/$project" >"$OUT/build.log" 2>&1 ||
            { cat "$OUT/build.log" >&2; die "publishing $project failed"; }
    done
    local framework
    framework=$(dotnet --list-runtimes | awk '$1 == "Microsoft.NETCore.App" && $2 ~ /^10\./ { gsub(/[][]/, "", $3); print $3 "/" $2 }' | sort -V | tail -n 1)
    for name in mscorlib System System.Core; do
        [[ -f "$PLAYER/packaged/$name.dll.bytes" ]] && continue
        [[ -f "$framework/$name.dll" ]] || die "no packaged $name.dll.bytes and no $name.dll in the shared framework ($framework)"
        cp "$framework/$name.dll" "$PLAYER/packaged/$name.dll.bytes"
        note "The Player copy got $name.dll.bytes from the shared framework (the Player's build packaged none)."
    done
    [[ -f "$PLAYER/packaged/Newtonsoft.Json.dll.bytes" ]] || cp "$PLAYER/Newtonsoft.Json.dll" "$PLAYER/packaged/Newtonsoft.Json.dll.bytes"
    mkdir -p "$KEYS"
    [[ -f "$KEYS/signing-key.pem" ]] || dotnet "$TOOL_DLL" keygen --out "$KEYS" >/dev/null
}

# Builds content set NAME with COUNT bundles of one random text entry of BYTES each, next to the
# game bundle (the module and Level1), everything under the "download" label. Prints its folder,
# $OUT/content/NAME, which nginx serves at /NAME/.
content_set() {
    local name=$1 count=$2 bytes=$3
    local dir=$OUT/content/$name src=$OUT/content-src/$name stamp
    # A rebuilt module makes the set stale: the shell refuses a module compiled against other libraries.
    stamp="$count x $bytes, $(sha256sum "$MODULE_DLL" "$BENCH/content/Level1.scene.json" | cut -c1-16 | tr '\n' ' ')"
    if [[ -f "$dir/catalogue.json" && "$(cat "$dir/.made" 2>/dev/null)" == "$stamp" ]]; then
        printf '%s\n' "$dir"
        return 0
    fi
    say "generating content '$name': $count bundle(s) of $bytes random bytes"
    rm -rf "$dir" "$src"
    mkdir -p "$src/blobs"
    cp "$MODULE_DLL" "$src/SampleGame.dll"
    cp "$BENCH/content/Level1.scene.json" "$src/Level1.scene.json"
    # One stream cut into COUNT files: ten thousand small files are made in well under a second.
    ((count == 0)) || head -c $((count * bytes)) /dev/urandom | split -b "$bytes" -a 6 -d - "$src/blobs/"
    {
        printf '{"appId":"ferry.sample","bundles":[{"id":"game","entries":['
        printf '{"key":"Assembly-CSharp","type":"text","labels":["download"],"source":"SampleGame.dll"},'
        printf '{"key":"Level1","type":"scene","labels":["download"],"source":"Level1.scene.json"}]}'
        local i
        for ((i = 0; i < count; i++)); do
            printf ',{"id":"blob-%d","entries":[{"key":"Blob%d","type":"text","labels":["download"],"source":"blobs/%06d"}]}' "$i" "$i" "$i"
        done
        printf ']}\n'
    } >"$src/layout.json"
    dotnet "$TOOL_DLL" build --layout "$src/layout.json" --out "$dir" --key "$KEYS/signing-key.pem" --version 1 >"$OUT/content-$name.log" 2>&1 ||
        { cat "$OUT/content-$name.log" >&2; die "building content '$name' failed"; }
    rm -rf "$src"
    printf '%s\n' "$stamp" >"$dir/.made"
    printf '%s\n' "$dir"
}

NGINX_PID=
NGINX_PORT=
NGINX_DIR=$OUT/nginx

free_port() {
    local port
    while :; do
        port=$((20000 + RANDOM % 20000))
        (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || { printf '%s\n' "$port"; return 0; }
    done
}

# Serves every content set under $OUT/content on a loopback port with a private configuration;
# access lines hold the request length and the bytes sent, so a run's traffic can be summed.
start_nginx() {
    local root=$OUT/content
    [[ -n "$NGINX_PID" ]] && return 0
    rm -rf "$NGINX_DIR"
    mkdir -p "$NGINX_DIR/tmp" "$NGINX_DIR/logs"
    NGINX_PORT=$(free_port)
    local user_line=""
    [[ $(id -u) == 0 ]] && user_line="user root;"
    cat >"$NGINX_DIR/nginx.conf" <<CONF
daemon off;
$user_line
worker_processes 4;
pid $NGINX_DIR/nginx.pid;
error_log $NGINX_DIR/logs/error.log warn;
events { worker_connections 1024; }
http {
    log_format bench '\$request_method \$uri \$status \$request_length \$bytes_sent';
    access_log $NGINX_DIR/logs/access.log bench;
    default_type application/octet-stream;
    sendfile on;
    tcp_nopush on;
    keepalive_requests 100000;
    client_body_temp_path $NGINX_DIR/tmp/body;
    proxy_temp_path $NGINX_DIR/tmp/proxy;
    fastcgi_temp_path $NGINX_DIR/tmp/fastcgi;
    uwsgi_temp_path $NGINX_DIR/tmp/uwsgi;
    scgi_temp_path $NGINX_DIR/tmp/scgi;
    server {
        listen 127.0.0.1:$NGINX_PORT;
        root $root;
    }
}
CONF
    mkdir -p "$root"
    nginx -p "$NGINX_DIR" -c "$NGINX_DIR/nginx.conf" &
    NGINX_PID=$!
    local tries
    for ((tries = 0; tries < 100; tries++)); do
        curl -sS -o /dev/null "http://127.0.0.1:$NGINX_PORT/" 2>/dev/null && return 0
        kill -0 "$NGINX_PID" 2>/dev/null || { cat "$NGINX_DIR/logs/error.log" >&2; die "nginx did not start"; }
        sleep 0.05
    done
    die "nginx did not answer on 127.0.0.1:$NGINX_PORT"
}

stop_nginx() {
    if [[ -n "$NGINX_PID" ]]; then
        kill "$NGINX_PID" 2>/dev/null || true
        wait "$NGINX_PID" 2>/dev/null || true
        NGINX_PID=
    fi
}

XVFB_PID=

# Xvfb picks a free display itself and writes its number once it accepts clients.
start_xvfb() {
    [[ -n "$XVFB_PID" ]] && return 0
    : >"$OUT/xvfb.display"
    Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp -noreset 3>"$OUT/xvfb.display" >"$OUT/xvfb.log" 2>&1 &
    XVFB_PID=$!
    local tries display
    for ((tries = 0; tries < 200; tries++)); do
        display=$(tr -dc '0-9' <"$OUT/xvfb.display")
        [[ -n "$display" ]] && { export DISPLAY=":$display"; return 0; }
        kill -0 "$XVFB_PID" 2>/dev/null || { cat "$OUT/xvfb.log" >&2; die "Xvfb did not start"; }
        sleep 0.05
    done
    die "Xvfb named no display within 10 s"
}

stop_xvfb() {
    if [[ -n "$XVFB_PID" ]]; then
        kill "$XVFB_PID" 2>/dev/null || true
        wait "$XVFB_PID" 2>/dev/null || true
        XVFB_PID=
    fi
}

# Runs the Player under the watch harness. NAME names the run's files under runs/; the remaining
# arguments go to the Player. Leaves runs/NAME.lines (stamped output), NAME.rss (peak KiB) and NAME.log.
player_run() { player_run_as 600 "" "$@"; }

# As player_run, with the watch timeout in seconds and, when NS is not empty, the Player in network
# namespace NS: player_run_as TIMEOUT NS NAME ARGS...
player_run_as() {
    local timeout=$1 ns=$2 name=$3
    shift 3
    local wrap=()
    if [[ -n $ns ]]; then wrap=(ip netns exec "$ns"); fi
    mkdir -p "$OUT/runs"
    dotnet "$HARNESS_DLL" watch --lines "$OUT/runs/$name.lines" --peak-rss "$OUT/runs/$name.rss" --timeout "$timeout" -- \
        "${wrap[@]}" dotnet "$PLAYER/Ferry.Player.dll" --trust "$KEYS/trust.json" --log "$OUT/runs/$name.log" "$@" \
        >/dev/null 2>"$OUT/runs/$name.err" ||
        { cat "$OUT/runs/$name.err" >&2; tail -n 20 "$OUT/runs/$name.log" >&2; die "the Player run '$name' failed"; }
    # A content failure other than the two a sound run meets (no catalogue yet in an empty cache, an
    # unchanged catalogue) fails the run; it is judged by the kind on its first line, as the text
    # after it carries file paths that may hold any word.
    if grep -q "下载失败" "$OUT/runs/$name.log" ||
        grep "addressable error:" "$OUT/runs/$name.log" | grep -Eqv 'ContentException \((NoCatalogue|UpdateNotAvailable)\)'; then
        tail -n 20 "$OUT/runs/$name.log" >&2
        die "the Player run '$name' logged a content failure"
    fi
}

# An input script file under runs/ holding the given lines.
script_file() {
    local name=$1
    shift
    mkdir -p "$OUT/runs"
    printf '%s\n' "$@" >"$OUT/runs/$name.script"
    printf '%s\n' "$OUT/runs/$name.script"
}
