# Shared helpers of bench/run: settings, the result table, timing lines and small statistics.

BENCH=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
ROOT=$(dirname "$BENCH")
OUT=${FERRY_BENCH_OUT:-$BENCH/out}
QUICK=${FERRY_BENCH_QUICK:-0}
RUNS=${FERRY_BENCH_RUNS:-3}
TABLE=$OUT/table.tsv
NOTES=$OUT/notes.txt

say() { printf '%s\n' "$*" >&2; }
die() { say "bench: $*"; exit 1; }

quick() { [[ "$QUICK" == 1 ]]; }

# The elapsed milliseconds of a watched run at the first line holding TEXT (ferry-bench watch output).
stamp() {
    local file=$1 text=$2 at
    at=$(awk -F'\t' -v t="$text" 'index($2, t) { print $1; exit }' "$file")
    [[ -n "$at" ]] || die "no line '$text' in $file (see that file and the run's log)"
    printf '%s\n' "$at"
}

# The same, for the last such line.
stamp_last() {
    local file=$1 text=$2 at
    at=$(awk -F'\t' -v t="$text" 'index($2, t) { at = $1 } END { if (at != "") print at }' "$file")
    [[ -n "$at" ]] || die "no line '$text' in $file (see that file and the run's log)"
    printf '%s\n' "$at"
}

minus() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.3f\n", a - b }'; }

# Median of the numbers given as arguments.
median() {
    printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) printf "%.3f\n", v[(NR + 1) / 2]; else printf "%.3f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'
}

maximum() { printf '%s\n' "$@" | sort -g | tail -n 1; }

# Nearest-rank percentile P of the numbers in FILE, one a line.
percentile() {
    sort -g "$2" | awk -v p="$1" '{ v[NR] = $1 } END { if (NR == 0) { print "nan"; exit } r = int((p / 100) * NR + 0.999999); if (r < 1) r = 1; print v[r] }'
}

# Wall milliseconds of a command; its output goes to the caller's redirections.
wall_ms() {
    local start end
    start=$EPOCHREALTIME
    "$@"
    end=$EPOCHREALTIME
    awk -v a="$start" -v b="$end" 'BEGIN { printf "%.3f\n", (b - a) * 1000 }'
}

# Runs of a figure are passed as one word of space-separated values; the table shows their
# median and, in the spread column beside it, the lowest and highest of them.
median_of() { median $1; }

spread_of() {
    printf '%s\n' $1 | sort -g | awk 'NR == 1 { lo = $1 } { hi = $1 } END { if (NR <= 1) print "-"; else printf "%g..%g\n", lo, hi }'
}

# A table row whose ratio is Ferry's median over the peer's or limit's; met when the ratio is at
# most MAX (or below MAX when the comparison is '<'). FERRY and PEER are lists of runs (see above).
row() {
    local figure=$1 max=$4 compare=${5:-'<='} ferry peer ratio met
    ferry=$(median_of "$2")
    peer=$(median_of "$3")
    ratio=$(awk -v f="$ferry" -v p="$peer" 'BEGIN { if (p == 0) print "inf"; else printf "%.2f\n", f / p }')
    met=$(awk -v r="$ratio" -v m="$max" -v c="$compare" 'BEGIN { if (r == "inf") { print "no"; exit } ok = (c == "<") ? (r < m) : (r <= m); print ok ? "yes" : "no" }')
    printf '%s\t%s\t%s\t%s\t%s\t%sx\t%s %sx\t%s\n' "$figure" "$ferry" "$(spread_of "$2")" "$peer" "$(spread_of "$3")" "$ratio" "$compare" "$max" "$met" >>"$TABLE"
}

# A figure with a peer to compare against but no target.
row_peer() {
    local ferry peer ratio
    ferry=$(median_of "$2")
    peer=$(median_of "$3")
    ratio=$(awk -v f="$ferry" -v p="$peer" 'BEGIN { if (p == 0) print "inf"; else printf "%.2f\n", f / p }')
    printf '%s\t%s\t%s\t%s\t%s\t%sx\t-\t-\n' "$1" "$ferry" "$(spread_of "$2")" "$peer" "$(spread_of "$3")" "$ratio" >>"$TABLE"
}

# A figure that is reported without a peer or a target.
row_info() { printf '%s\t%s\t%s\t-\t-\t-\t-\t-\n' "$1" "$(median_of "$2")" "$(spread_of "$2")" >>"$TABLE"; }

# Lets the disk and the page cache's writeback come to rest between two timed runs, so that one
# run's dirty pages are not flushed on the next one's time.
settle() {
    sync
    sleep "${FERRY_BENCH_SETTLE:-0.3}"
}

note() { printf '%s\n' "$*" >>"$NOTES"; }

print_table() {
    {
        printf 'figure\tFerry\tspread\tpeer or limit\tspread\tratio\ttarget\tmet\n'
        cat "$TABLE"
    } | column -t -s $'\t' -o ' | '
    if [[ -s "$NOTES" ]]; then
        printf '\nNotes:\n'
        sed 's/^/  /' "$NOTES"
    fi
}
