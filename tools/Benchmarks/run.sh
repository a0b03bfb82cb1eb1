#!/usr/bin/env bash
# Builds the game, its window probes, the blank app and the plain app in Release, runs every benchmark under the
# current DISPLAY and prints one table. Reports only: nothing here passes or fails on a number.
#   tools/Benchmarks/run.sh            (PAIRS=5 start-up pairs, FRAMES=200 frames per level and mode)
#   PAIRS=3 FRAMES=100 BENCH_FRAMES=200 tools/Benchmarks/run.sh
set -euo pipefail

root=$(cd "$(dirname "$0")/../.." && pwd)
pairs=${PAIRS:-5}
frames=${FRAMES:-200}
settle=${IDLE_SETTLE:-3}
measure=${IDLE_SECONDS:-10}
level_settle=${LEVEL_SETTLE:-8}
bench_frames=${BENCH_FRAMES:-300}
bench_frames_many=${BENCH_FRAMES_MANY:-60}

if [[ -z "${DISPLAY:-}" ]]; then
    echo "run.sh needs a display: start Xvfb and set DISPLAY (see tools/Benchmarks/README.md)" >&2
    exit 2
fi
export XDG_RUNTIME_DIR=${XDG_RUNTIME_DIR:-$(mktemp -d)}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "building (Release)..." >&2
for project in src/Game tests/Game.PlayTests tools/Benchmarks/BlankApp tools/Benchmarks/PlainApp; do
    dotnet build "$root/$project" -c Release -nologo -v quiet >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
done
game="$root/src/Game/bin/Release/net10.0/Game.dll"
probe="$root/tests/Game.PlayTests/bin/Release/net10.0/Game.PlayTests.dll"
blank="$root/tools/Benchmarks/BlankApp/bin/Release/net10.0/BlankApp.dll"
plain="$root/tools/Benchmarks/PlainApp/bin/Release/net10.0/PlainApp.dll"

# Every run gets a data and a cache folder of its own: the player's progress and kept pictures are never touched,
# and every start is a first start. Mesa's compiled shaders are kept for the whole benchmark in one folder of their
# own, as a player's machine keeps them after its first start: a first frame is timed without the driver's compiling.
mkdir -p "$work/mesa"
run() {
    local out=$1; shift
    local home
    home=$(mktemp -d -p "$work")
    MESA_SHADER_CACHE_DIR=$work/mesa XDG_DATA_HOME=$home XDG_CACHE_HOME=$home/.cache timeout 600 dotnet "$@" >>"$out" 2>>"$work/errors.log" || echo "failed: $*" >>"$work/errors.log"
}

# Start-up: blank app, game and probe interleaved, so the machine's load falls on all of them alike.
echo "start-up: $pairs interleaved runs of each..." >&2
for ((i = 0; i < pairs; i++)); do
    run "$work/blank.txt" "$blank" 0 0.2
    run "$work/game.txt" "$game" --startup-report --frames 30
    run "$work/start.txt" "$probe" bench-probe start 0 0.2
done
# Idle: the blank app and the still start screen, one after the other.
echo "idle: ${settle} s settling, ${measure} s measured, each..." >&2
run "$work/blank-idle.txt" "$blank" "$settle" "$measure"
run "$work/start-idle.txt" "$probe" bench-probe start "$settle" "$measure"
# Levels: each level's change and its frames, without and with the blur.
echo "levels: 0 to 10, $frames frames per level and mode..." >&2
run "$work/levels.txt" "$probe" bench-probe levels 0 10 "$frames"
# Each level played through Continue in a process of its own (a player's cold start), then left waiting with no
# input (the story waiting for a tap, or in levels 0 and 10 the focus puzzle untouched) and the idle CPU measured;
# then the credits, measured while they scroll.
echo "continue: levels 0 to 10, each in its own process, idle after ${level_settle} s; the credits..." >&2
for level in $(seq 0 10); do
    run "$work/continue.txt" "$probe" bench-probe continue "$level" "$level_settle" "$measure"
done
run "$work/continue.txt" "$probe" bench-probe credits "$settle" "$measure"
# The bench frame, game and plain app one after the other for each case.
bench_cases=()
for size in 1280x720 1920x1080; do for sprites in 1000 16000; do for blur in "" --blur; do
    bench_cases+=("$size $sprites $blur")
done; done; done
echo "bench frame: ${#bench_cases[@]} cases, game and plain app each ($bench_frames frames, $bench_frames_many at 16,000 sprites)..." >&2
for c in "${bench_cases[@]}"; do
    read -r size sprites blur <<<"$c"
    n=$bench_frames; [[ $sprites -gt 1000 ]] && n=$bench_frames_many
    tag="$size-$sprites${blur:+-blur}"
    run "$work/bench-game-$tag.txt" "$game" --bench --size "$size" --sprites "$sprites" --frames "$n" $blur
    run "$work/bench-plain-$tag.txt" "$plain" --size "$size" --sprites "$sprites" --frames "$n" $blur
done

set +e +o pipefail
# The median of the numbers after a pattern (the first number following it on each matching line).
median() {
    grep -oP "$2\K[0-9.]+" "$1" 2>/dev/null | sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) print "-"; else print v[int((NR + 1) / 2)] }'
}
first() { grep -oP "$2\K[0-9.]+" "$1" 2>/dev/null | head -1 || true; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (a == "" || b == "" || a == "-" || b == "-" || b == 0) print "-"; else printf "%.2f", a / b }'; }
row() { printf "%-58s %10s %10s %8s\n" "$1" "${2:--}" "${3:--}" "$(ratio "${2:-}" "${3:-}")"; }

blank_first=$(median "$work/blank.txt" "first frame ")
blank_methods=$(median "$work/blank.txt" "; ")
game_first=$(median "$work/game.txt" "first frame ")
game_methods=$(median "$work/game.txt" "; ")
probe_first=$(median "$work/start.txt" "bench: first frame ")
logo=$(median "$work/start.txt" "logo first frame ")
start=$(median "$work/start.txt" "start screen first frame ")

echo
echo "Benchmarks: Release build, DISPLAY=$DISPLAY, window 1280x720, $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg)"
echo "Start-up figures are medians of $pairs interleaved runs; the ratio is game / blank MonoGame DesktopGL app."
printf "%-58s %10s %10s %8s\n" "measure" "game" "blank" "ratio"
printf "%-58s %10s %10s %8s\n" "-------" "----" "-----" "-----"
row "process start to first frame, game executable (ms)" "$game_first" "$blank_first"
row "methods compiled before that frame" "$game_methods" "$blank_methods"
row "process start to first frame, game scene in probe (ms)" "$probe_first" "$blank_first"
row "process start to the logo's first frame (ms)" "$logo" "$blank_first"
row "process start to the start screen's first frame (ms)" "$start" "$blank_first"
row "idle CPU, start screen still / blank window (% of a core)" "$(first "$work/start-idle.txt" "idle cpu ")" "$(first "$work/blank-idle.txt" "idle cpu ")"
row "  frames drawn of frames stepped in those ${measure} s (game)" "$(first "$work/start-idle.txt" "s, ")/$(first "$work/start-idle.txt" "drawn, ")" ""
row "resident memory, start screen still / blank window (MB)" "$(first "$work/start-idle.txt" "resident ")" "$(first "$work/blank-idle.txt" "resident ")"
row "resident memory after levels 0 to 10 (MB)" "$(first "$work/levels.txt" "levels resident ")" ""
echo "(memory after levels 0 to 10: $(grep -oP 'levels memory \K.*' "$work/levels.txt" | head -1))"

echo
echo "Idle: each level through Continue, then ${measure} s with no input after ${level_settle} s (the story waiting for a"
echo "tap; in levels 0 and 10 the focus puzzle untouched), and the credits while they scroll; % of one core, all threads,"
echo "main thread and Mesa's rasteriser threads, and the frames drawn of the frames stepped."
printf "%-10s %8s %8s %11s %14s %8s\n" "screen" "cpu %" "main %" "raster %" "drawn/stepped" "story"
for screen in $(seq 0 10) credits; do
    key="level $screen"; [[ $screen == credits ]] && key=credits
    line=$(grep -m1 "bench: $key idle cpu " "$work/continue.txt" 2>/dev/null || true)
    cpu=$(grep -oP "idle cpu \K[0-9.]+" <<<"$line" || true); main=$(grep -oP "main thread \K[0-9.]+" <<<"$line" || true)
    raster=$(grep -oP "rasteriser \K[0-9.]+" <<<"$line" || true); drawn=$(grep -oP "\), \K[0-9]+(?= frames drawn)" <<<"$line" || true)
    stepped=$(grep -oP "drawn, \K[0-9]+(?= stepped)" <<<"$line" || true); story=$(grep -oP "story \K\w+" <<<"$line" || true)
    printf "%-10s %8s %8s %11s %14s %8s\n" "$screen" "${cpu:--}" "${main:--}" "${raster:--}" "${drawn:--}/${stepped:--}" "${story:--}"
done

echo
echo "Bench frame: Game --bench against the plain MonoGame app drawing the same frame (tools/Benchmarks/PlainApp), one run"
echo "each, one after the other; median frame time with no frame cap, and CPU per frame (all threads, main thread, Mesa's"
echo "rasteriser threads) over the measured frames ($bench_frames frames after 120, $bench_frames_many at 16,000 sprites)."
printf "%-26s %17s %7s %17s %7s %15s %15s\n" "case" "frame ms game/plain" "ratio" "cpu ms game/plain" "ratio" "main ms g/p" "raster ms g/p"
for c in "${bench_cases[@]}"; do
    read -r size sprites blur <<<"$c"
    tag="$size-$sprites${blur:+-blur}"
    g="$work/bench-game-$tag.txt"; p="$work/bench-plain-$tag.txt"
    gf=$(first "$g" "frame time median "); pf=$(first "$p" "frame time median ")
    gc=$(first "$g" "cpu per frame "); pc=$(first "$p" "cpu per frame ")
    gm=$(first "$g" "main thread "); pm=$(first "$p" "main thread ")
    gr=$(first "$g" "rasteriser "); pr=$(first "$p" "rasteriser ")
    printf "%-26s %17s %7s %17s %7s %15s %15s\n" "$size $sprites${blur:+ blur}" "${gf:--}/${pf:--}" "$(ratio "$gf" "$pf")" \
        "${gc:--}/${pc:--}" "$(ratio "$gc" "$pc")" "${gm:--}/${pm:--}" "${gr:--}/${pr:--}"
done

echo
echo "Per level: change = the splash's cover starting the level to the level's first drawn frame (all levels in one process);"
echo "Continue = a first start with the level saved, from the click on Continue to the level's first drawn frame (a process"
echo "each); frame times with every frame drawn, no frame cap, $frames frames after the level's opening with no input;"
echo "allocations on the main thread per frame."
printf "%-6s %10s %12s %22s %22s %26s\n" "level" "change ms" "Continue ms" "plain median/p99 ms" "blur median/p99 ms" "alloc B/frame median/mean"
for level in $(seq 0 10); do
    change=$(first "$work/levels.txt" "level $level change ")
    cont=$(first "$work/continue.txt" "level $level continue change ")
    pm=$(first "$work/levels.txt" "level $level plain frames [0-9]+ median ")
    pp=$(first "$work/levels.txt" "level $level plain frames [0-9]+ median [0-9.]+ ms p99 ")
    bm=$(first "$work/levels.txt" "level $level blur frames [0-9]+ median ")
    bp=$(first "$work/levels.txt" "level $level blur frames [0-9]+ median [0-9.]+ ms p99 ")
    am=$(first "$work/levels.txt" "level $level plain .*allocated median ")
    aa=$(first "$work/levels.txt" "level $level plain .*B mean ")
    printf "%-6s %10s %12s %22s %22s %26s\n" "$level" "${change:--}" "${cont:--}" "${pm:--}/${pp:--}" "${bm:--}/${bp:--}" "${am:--}/${aa:--}"
done
if [[ -s "$work/errors.log" ]]; then
    echo
    echo "Warnings and errors printed by the runs:"
    sort "$work/errors.log" | uniq -c | sort -rn | head -20
fi
