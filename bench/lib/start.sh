# The headless warm start to the first scene against a hello-world program, both published alike.

ALL+=(start)

HELLO_DLL=$OUT/hello/HelloWorld.dll
# Self-contained, with the runtime and every assembly compiled ahead into one composite image.
COMPOSITE=(-r linux-x64 --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true)

# The hello world as prepare_player publishes the Player (Release, ReadyToRun, framework-dependent,
# linux-x64), and both self-contained and composite.
publish_start_programs() {
    rm -rf "$OUT/hello" "$OUT/hello-composite" "$OUT/player-composite"
    say "publishing the hello world and, self-contained and composite, the Player and the hello world"
    {
        dotnet publish -c Release -nologo -v q -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$OUT/hello" "$BENCH/HelloWorld/HelloWorld.csproj" &&
            dotnet publish -c Release -nologo -v q "${COMPOSITE[@]}" -o "$OUT/hello-composite" "$BENCH/HelloWorld/HelloWorld.csproj" &&
            dotnet publish -c Release -nologo -v q "${COMPOSITE[@]}" -o "$OUT/player-composite" "$ROOT/src/Player/Player.csproj"
    } >"$OUT/build.log" 2>&1 || { cat "$OUT/build.log" >&2; die "publishing the start row's programs failed"; }
    # The composite's compiled assemblies stay in the projects' intermediate folder for this runtime,
    # where the next framework-dependent publish would take them up as its own.
    rm -rf "$ROOT/src/Player/obj/Release/net10.0/linux-x64" "$BENCH/HelloWorld/obj/Release/net10.0/linux-x64"
    # The same packaged folder as the bench's Player copy: its libraries, no catalogue under another key.
    rm -rf "$OUT/player-composite/packaged" && cp -a "$PLAYER/packaged" "$OUT/player-composite/packaged"
}

# A run of the composite Player under the watch harness, as player_run runs the other: NAME ARGS...
composite_run() {
    local name=$1
    shift
    dotnet "$HARNESS_DLL" watch --lines "$OUT/runs/$name.lines" -- "$OUT/player-composite/Ferry.Player" --trust "$KEYS/trust.json" --log "$OUT/runs/$name.log" "$@" \
        >/dev/null 2>"$OUT/runs/$name.err" || { cat "$OUT/runs/$name.err" >&2; die "the composite Player run '$name' failed"; }
}

hello_run() {
    dotnet "$HARNESS_DLL" watch --lines "$OUT/runs/$1.lines" -- "$2" "${@:3}" >/dev/null 2>"$OUT/runs/$1.err" ||
        { cat "$OUT/runs/$1.err" >&2; die "the hello world run '$1' failed"; }
}

# The number of methods the runtime compiles in one run of the given command.
start_jitted() {
    local list=$1
    shift
    rm -f "$list"
    DOTNET_JitStdOutFile=$list DOTNET_JitDisasmSummary=1 "$@" >/dev/null 2>&1 || die "the counted run of $* failed"
    grep -c 'JIT compiled' "$list"
}

# The number of distinct managed assemblies (.dll files) one run of the given command opens.
start_assemblies() {
    strace -f -qq -e trace=openat -o "$OUT/runs/start.strace" "$@" >/dev/null 2>&1 || die "the traced run of $* failed"
    grep -v ENOENT "$OUT/runs/start.strace" | grep -oE '"[^"]+\.dll"' | sed 's|.*/||' | sort -u | wc -l
}

bench_start() {
    local sample script r shell=() hello=() first=() composite=() hello_composite=() composite_first=()
    require_tools strace
    start_nginx
    publish_start_programs
    sample=$(game_content)
    rm -rf "$OUT/cache-start"
    script=$(script_file start "wait-log Level1 started" "quit")
    player_run start-fill --headless --content "$(set_url "$sample")" --cache "$OUT/cache-start" --script "$script"
    for ((r = -1; r < RUNS; r++)); do
        settle
        player_run "start-$r" --headless --content "$(set_url "$sample")" --cache "$OUT/cache-start" --script "$script"
        settle
        hello_run "hello-$r" dotnet "$HELLO_DLL"
        settle
        composite_run "start-composite-$r" --headless --content "$(set_url "$sample")" --cache "$OUT/cache-start" --script "$script"
        settle
        hello_run "hello-composite-$r" "$OUT/hello-composite/HelloWorld"
        counted "$r" || continue
        shell+=("$(stamp "$OUT/runs/start-$r.lines" "Level1 started")")
        first+=("$(awk -F'\t' 'NR == 1 { print $1; exit }' "$OUT/runs/start-$r.lines")")
        hello+=("$(stamp "$OUT/runs/hello-$r.lines" "hello")")
        composite+=("$(stamp "$OUT/runs/start-composite-$r.lines" "Level1 started")")
        composite_first+=("$(awk -F'\t' 'NR == 1 { print $1; exit }' "$OUT/runs/start-composite-$r.lines")")
        hello_composite+=("$(stamp "$OUT/runs/hello-composite-$r.lines" "hello")")
    done
    # One more run of each with the runtime's own counts: methods compiled at run time and assemblies opened.
    local shell_jit hello_jit shell_dlls hello_dlls
    shell_jit=$(start_jitted "$OUT/runs/start-jit.jit" dotnet "$PLAYER/Ferry.Player.dll" --trust "$KEYS/trust.json" --log "$OUT/runs/start-jit.log" --headless --content "$(set_url "$sample")" --cache "$OUT/cache-start" --script "$script")
    hello_jit=$(start_jitted "$OUT/runs/hello-jit.jit" dotnet "$HELLO_DLL")
    shell_dlls=$(start_assemblies dotnet "$PLAYER/Ferry.Player.dll" --trust "$KEYS/trust.json" --log "$OUT/runs/start-dlls.log" --headless --content "$(set_url "$sample")" --cache "$OUT/cache-start" --script "$script")
    hello_dlls=$(start_assemblies dotnet "$HELLO_DLL")
    local composite_jit hello_composite_jit
    composite_jit=$(start_jitted "$OUT/runs/start-composite-jit.jit" "$OUT/player-composite/Ferry.Player" --trust "$KEYS/trust.json" --log "$OUT/runs/start-composite-jit.log" --headless --content "$(set_url "$sample")" --cache "$OUT/cache-start" --script "$script")
    hello_composite_jit=$(start_jitted "$OUT/runs/hello-composite-jit.jit" "$OUT/hello-composite/HelloWorld")
    rm -rf "$OUT/cache-start"
    row "warm start to Level1, headless, vs a ReadyToRun hello world to its line (ms)" "${shell[*]}" "${hello[*]}" 3.0
    row_info "warm start, headless: the shell's first line (ms)" "${first[*]}"
    row_peer "warm start, headless: methods compiled at run time, shell vs hello world" "$shell_jit" "$hello_jit"
    row_peer "warm start, headless: managed assemblies opened, shell vs hello world" "$shell_dlls" "$hello_dlls"
    row "warm start to Level1, headless, self-contained composite, vs the hello world built so (ms)" "${composite[*]}" "${hello_composite[*]}" 3.0
    row_info "warm start, headless, self-contained composite: the shell's first line (ms)" "${composite_first[*]}"
    row_peer "warm start, headless, self-contained composite: methods compiled at run time, shell vs hello world" "$composite_jit" "$hello_composite_jit"
    note "start: a fresh Player process, headless, its cache filled by an untimed run, to the 'Level1 started' line, against a fresh HelloWorld process to its one line; both published alike (dotnet publish -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true, as bench/run publishes the shell) and started by the same watch harness through 'dotnet'; the composite rows publish both with ${COMPOSITE[*]} (the runtime and every assembly in one version bubble, so that generic code over the shell's own types is compiled ahead too) and start them by their own executables. Work done: the shell reads its settings, trust file and bootstrap scene, verifies the cached catalogue, asks nginx on loopback whether it changed (304), runs the bootstrap (libraries, metadata, catalogue update, planning, module check and load) and opens Level1; the hello world writes a line. Methods compiled at run time are the lines of the runtime's own list of them (DOTNET_JitStdOutFile with DOTNET_JitDisasmSummary=1) in one more run of each; managed assemblies opened are the distinct .dll files a further run opens (strace -f -e trace=openat). Rounds interleave the four with a settle before each; round -1 is run but not counted; median and lowest..highest of $RUNS."
}
