#!/usr/bin/env bash
# Runs the whole suite several times in a row while every core is kept busy, and prints the failures and the wall
# time of each run: the suite must not depend on how fast the machine is.
#
#   tests/load-run.sh [RUNS] [--no-build]     RUNS defaults to 10; --no-build uses the Release build already there
#
# The busy processes are started before the first run and stopped when the script ends (also on Ctrl+C). Tests
# that need a window run under a virtual screen when xvfb-run is installed. Exit status: 0 when every run passed.
set -u

runs=10
build=1
for arg in "$@"; do
    case "$arg" in
        --no-build) build=0 ;;
        ''|*[!0-9]*) echo "usage: tests/load-run.sh [RUNS] [--no-build]" >&2; exit 2 ;;
        *) runs=$arg ;;
    esac
done
if [ "$runs" -lt 1 ]; then echo "RUNS must be at least 1" >&2; exit 2; fi

# Started in the background by a shell without job control, this script and all it starts would ignore Ctrl+C,
# and the test of the app's Ctrl+C could not pass: give SIGINT its default handling back.
ignored=$(sed -n 's/^SigIgn:[[:space:]]*//p' /proc/$$/status 2>/dev/null)
if [ -n "$ignored" ] && (( (0x$ignored >> 1) & 1 )) && [ -z "${RAMPART_LOAD_RUN_REEXEC:-}" ]; then
    RAMPART_LOAD_RUN_REEXEC=1 exec env --default-signal=INT "$0" "$@"
fi

cd "$(dirname "$0")/.."
if [ "$build" = 1 ]; then
    dotnet build Rampart.slnx -c Release -v quiet -nologo || exit 1
fi

runner=()
if command -v xvfb-run >/dev/null; then runner=(xvfb-run -a -s "-screen 0 1280x720x24"); fi

cores=$(nproc)
busy=()
stop_load() {
    if [ ${#busy[@]} -gt 0 ]; then kill "${busy[@]}" 2>/dev/null; wait "${busy[@]}" 2>/dev/null; fi
    busy=()
}
trap stop_load EXIT
trap 'exit 130' INT TERM
for _ in $(seq "$cores"); do
    ( while :; do :; done ) &
    busy+=($!)
done
echo "load: $cores busy processes on $cores cores; $runs runs of the whole suite"

log=$(mktemp -d "${TMPDIR:-/tmp}/rampart-load-run-XXXXXX")
failed_runs=0
total_start=$(date +%s.%N)
for run in $(seq "$runs"); do
    start=$(date +%s.%N)
    "${runner[@]}" dotnet test Rampart.slnx --no-build -c Release >"$log/run-$run.txt" 2>&1
    status=$?
    wall=$(echo "$(date +%s.%N) - $start" | bc)
    # One summary line per test project: "Failed!  - Failed: 1, Passed: 36, ..." or "Passed!  - Failed: 0, ...".
    failed=$(grep -oE 'Failed: +[0-9]+' "$log/run-$run.txt" | grep -oE '[0-9]+' | paste -sd+ - | bc)
    passed=$(grep -oE 'Passed: +[0-9]+' "$log/run-$run.txt" | grep -oE '[0-9]+' | paste -sd+ - | bc)
    printf 'run %2d: %s failed, %s passed, %.1f s wall\n' "$run" "${failed:-?}" "${passed:-?}" "$wall"
    if [ "$status" -ne 0 ] || [ "${failed:-1}" != 0 ]; then
        failed_runs=$((failed_runs + 1))
        grep -E '^\s+Failed [A-Za-z]' "$log/run-$run.txt" | sed 's/^ */        /'
        echo "        (full output: $log/run-$run.txt)"
    fi
done
stop_load
printf 'done: %d of %d runs had failures; %.1f s in all\n' "$failed_runs" "$runs" "$(echo "$(date +%s.%N) - $total_start" | bc)"
[ "$failed_runs" -eq 0 ]
