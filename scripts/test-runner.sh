# The test runner behind ./test: every test assembly runs as its own job, and the window tests (the classes in
# Integration.Tests' window collection, which open a window in the test process or play a Player child) are spread
# over several worker processes, each with its own Xvfb display, temporary folder and data folder. SDL allows one
# video subsystem per process, so one process runs its window tests one at a time; several processes run side by
# side. Each job writes its own log; a failed job's log is printed whole at the end, so a failure reads as it does
# from one `dotnet test`.
# Sourced by ./test after scripts/setup.sh, not run.

TEST_CONFIGURATION=Release
INTEGRATION=tests/Integration.Tests
WINDOW_COLLECTION_ATTRIBUTE='[Collection(WindowCollection.Name)]'
TEST_TIMES=out/test-times.tsv
RUN_DIR=""
JOB_PIDS=()

# Window workers: half the cores, at least 2 and at most 8. Most of a window test's time is a window or a Player
# paced at 60 Hz, and the unit test assemblies run beside them, so half the cores keep an 8-core machine from being
# swamped. TEST_PROCESSES=N overrides it.
window_workers() {
    if [ -n "${TEST_PROCESSES:-}" ]; then
        echo "$TEST_PROCESSES"
        return
    fi
    local n=$(( $(nproc) / 2 ))
    [ "$n" -lt 2 ] && n=2
    [ "$n" -gt 8 ] && n=8
    echo "$n"
}

# The test projects under tests/ other than Integration.Tests.
other_test_projects() {
    grep -l '<IsTestProject>true</IsTestProject>' tests/*/*.csproj | xargs -n1 dirname | xargs -n1 basename | grep -vx Integration.Tests
}

test_dll() {
    echo "tests/$1/bin/$TEST_CONFIGURATION/net10.0/$1.dll"
}

# The window classes, "class<TAB>file<TAB>methods" a line: the class declared under each window collection attribute,
# and its test methods separated by spaces when they can be run apart (the class is declared in this one file and
# every [Fact] or [Theory] in it was followed by its method's name), else nothing.
window_classes() {
    local file
    grep -rlF --include='*.cs' "$WINDOW_COLLECTION_ATTRIBUTE" "$INTEGRATION" | grep -v '/obj/\|/bin/' | sort | while read -r file; do
        awk -v attribute="$WINDOW_COLLECTION_ATTRIBUTE" -v file="$file" '
            /^namespace [A-Za-z0-9_.]+;/ { namespace = $2; sub(/;$/, "", namespace) }
            index($0, attribute) == 1 { pending = 1; next }
            pending && match($0, /class [A-Za-z0-9_]+/) {
                class = substr($0, RSTART + 6, RLENGTH - 6)
                partial = index($0, "partial ") > 0
                pending = 0
            }
            /^ *\[(Fact|Theory)/ { tests++; test = 1; next }
            test && match($0, /(void|Task) [A-Za-z0-9_]+\(/) {
                name = substr($0, RSTART, RLENGTH - 1); sub(/^[A-Za-z]+ /, "", name)
                methods = methods (methods == "" ? "" : " ") name; named++; test = 0
            }
            END {
                if (class == "" || namespace == "") { print "no window class read from " file > "/dev/stderr"; exit 1 }
                print namespace "." class "\t" file "\t" ((partial || named != tests) ? "" : methods)
            }
        ' "$file"
    done
}

# The queue, "seconds<TAB>filter term" a line, longest first. Seconds are those the last run on this machine measured
# (out/test-times.tsv), or for a class without a time (a fresh clone, a new class) a guess: the Player classes play
# a Player or the sample game at 60 frames a second and take tens of seconds, the others a few; among equal guesses
# the bigger source file goes first. A class longer than a sixth of a worker's share whose tests can be run apart is
# queued a test at a time, so that one long class does not decide the run's end.
window_queue() {
    local workers=$1 times=$TEST_TIMES class file methods
    [ -s "$times" ] || times=/dev/null
    while IFS=$'\t' read -r class file methods; do
        printf '%s\t%s\t%s\t%s\n' "$class" "$(wc -c <"$file")" "$file" "$methods"
    done | awk -F'\t' -v times="$times" -v workers="$workers" '
        BEGIN { while ((getline line < times) > 0) { split(line, f, "\t"); time[f[2]] = f[1] } }
        {
            class[NR] = $1; size[NR] = $2; methods[NR] = $4
            seconds[NR] = ($1 in time) ? time[$1] : (index($3, "/Player/") ? 30 : 3)
            total += seconds[NR]
        }
        END {
            long = total / workers / 6
            for (i = 1; i <= NR; i++) {
                n = split(methods[i], m, " ")
                if (seconds[i] > long && n > 1) {
                    for (j = 1; j <= n; j++) print seconds[i] / n "\t" size[i] "\tFullyQualifiedName=" class[i] "." m[j]
                } else {
                    # The trailing dot keeps the class from matching another whose name it starts.
                    print seconds[i] "\t" size[i] "\tFullyQualifiedName~" class[i] "."
                }
            }
        }' \
        | sort -t$'\t' -k1,1gr -k2,2nr | cut -f1,3
}

# Takes the next batch off the queue: terms up to a third of a worker's share of the time left (at least one), so
# that each worker starts a few test processes in all and the last batches, single short classes, even out the
# workers' ends. Prints the batch's terms.
claim_batch() {
    local queue=$1 workers=$2
    (
        flock 9
        awk -F'\t' -v workers="$workers" -v rest="$queue.rest" '
            { time[NR] = $1; term[NR] = $2; total += $1 }
            END {
                budget = total / (3 * workers); sum = 0
                printf "" > rest
                for (i = 1; i <= NR; i++) {
                    if (i == 1 || (sum + time[i] <= budget && !full)) { print term[i]; sum += time[i] }
                    else { full = 1; print time[i] "\t" term[i] > rest }
                }
                close(rest)
            }' "$queue"
        mv "$queue.rest" "$queue"
    ) 9>"$queue.lock"
}

# Runs one test assembly (or a filtered part of it) into its own log and trx file; the exit code is dotnet test's.
run_test_assembly() {
    local log=$1 trx=$2 dll=$3 filter=${4:-}
    local args=("$dll" --logger "trx;LogFileName=$(basename "$trx")" --results-directory "$(dirname "$trx")")
    [ -n "$filter" ] && args+=(--filter "$filter")
    # A background job of a script starts with SIGINT ignored, and a shell cannot trap a signal ignored at its
    # start: the tests that send Ctrl+C to ./run need it back at its default.
    env --default-signal=INT,QUIT dotnet test "${args[@]}" >"$log" 2>&1
}

# The totals of a job's log, "passed failed skipped"; a run that ended without a summary (its test host crashed, or
# no test matched its filter) counts as one failure.
job_counts() {
    local log=$1
    if grep -qE '^(Passed|Failed)! +- ' "$log"; then
        grep -E '^(Passed|Failed)! +- ' "$log" | awk -F'[:,]' '{ f += $2; p += $4; s += $6 } END { print p + 0, f + 0, s + 0 }'
    else
        echo "0 1 0"
    fi
}

# Records a finished job: one progress line now, its counts, and its log's path for the report when it failed.
finish_job() {
    local log=$1 label=$2 status=$3 seconds=$4 p f s
    read -r p f s < <(job_counts "$log")
    if [ "$status" -ne 0 ] && [ "$f" -eq 0 ]; then
        f=1
    fi
    echo "$p $f $s" >"$log.counts"
    printf '  %-60.60s %5d passed %3d failed %3d skipped %4d s\n' "$label" "$p" "$f" "$s" "$seconds"
    if [ "$f" -ne 0 ]; then
        echo "$log" >>"$RUN_DIR/failed-logs"
    fi
}

# A window worker: its own display and folders, then batches from the queue until it is empty.
window_worker() {
    local id=$1 queue=$2 workers=$3 dir=$RUN_DIR/window-$1
    mkdir -p "$dir/tmp" "$dir/data"
    local display
    if ! display=$(start_xvfb "$dir/xvfb.pid"); then
        echo "window worker $id: no display" >"$dir/no-display.log"
        finish_job "$dir/no-display.log" "window worker $id" 1 0
        return 1
    fi
    local batch=0 terms status start name names
    while terms=$(claim_batch "$queue" "$workers") && [ -n "$terms" ]; do
        batch=$(( batch + 1 ))
        name="window-$id.$batch"
        start=$SECONDS
        status=0
        DISPLAY=":$display" TMPDIR="$dir/tmp" XDG_DATA_HOME="$dir/data" \
            run_test_assembly "$dir/$name.log" "$dir/$name.trx" "$(test_dll Integration.Tests)" "$(paste -sd'|' <<<"$terms")" \
            || status=$?
        # The classes' (or tests') last names, for the progress line.
        names=$(sed -E 's/^FullyQualifiedName~(.*\.)?([^.]+)\.$/\2/; s/^FullyQualifiedName=(.*\.)?([^.]+\.[^.]+)$/\2/' <<<"$terms" | paste -sd' ')
        finish_job "$dir/$name.log" "$name: $names" "$status" $(( SECONDS - start ))
    done
    kill "$(cat "$dir/xvfb.pid")" 2>/dev/null || true
}

# Runs one whole assembly, or the part of it that a filter selects, as a job.
assembly_job() {
    local name=$1 filter=${2:-} label=${3:-$1} status=0 start=$SECONDS
    run_test_assembly "$RUN_DIR/$label.log" "$RUN_DIR/$label.trx" "$(test_dll "$name")" "$filter" || status=$?
    finish_job "$RUN_DIR/$label.log" "$label" "$status" $(( SECONDS - start ))
}

# Writes out/test-times.tsv: each window class's seconds in this run, from the workers' trx files, for the next
# run's queue.
record_class_times() {
    mkdir -p out
    cat "$RUN_DIR"/window-*/*.trx 2>/dev/null \
        | grep -o '<UnitTestResult [^>]*' \
        | sed -n 's/.* testName="\([^"(]*\)[^"]*".* duration="\([0-9]*\):\([0-9]*\):\([0-9.]*\)".*/\1\t\2\t\3\t\4/p' \
        | awk -F'\t' '{ c = $1; sub(/\.[^.]*$/, "", c); t[c] += $2 * 3600 + $3 * 60 + $4 } END { for (c in t) printf "%.1f\t%s\n", t[c], c }' \
        | sort -t$'\t' -k1,1gr >"$TEST_TIMES.new"
    if [ -s "$TEST_TIMES.new" ]; then mv "$TEST_TIMES.new" "$TEST_TIMES"; else rm -f "$TEST_TIMES.new"; fi
}

# The EXIT trap: stops the jobs still running (an interrupted run) and the workers' displays, and removes the logs.
stop_test_jobs() {
    local pid file
    for pid in "${JOB_PIDS[@]}"; do
        kill "$pid" 2>/dev/null || true
    done
    [ -n "$RUN_DIR" ] || return 0
    for file in "$RUN_DIR"/window-*/xvfb.pid; do
        if [ -f "$file" ]; then kill "$(cat "$file")" 2>/dev/null || true; fi
    done
    rm -rf "$RUN_DIR"
}

# Runs every test assembly; prints one line per finished job, then the failed jobs' logs. Sets TOTAL_PASSED,
# TOTAL_FAILED and TOTAL_SKIPPED.
run_all_tests() {
    RUN_DIR=$(mktemp -d "${TMPDIR:-/tmp}/client-tests.XXXXXX")
    : >"$RUN_DIR/failed-logs"
    local workers pid log
    workers=$(window_workers)
    window_classes >"$RUN_DIR/classes"
    window_queue "$workers" <"$RUN_DIR/classes" >"$RUN_DIR/queue"
    echo "Running the tests: $(wc -l <"$RUN_DIR/classes") window classes in $workers processes, beside the other assemblies"

    for id in $(seq 1 "$workers"); do
        window_worker "$id" "$RUN_DIR/queue" "$workers" &
        JOB_PIDS+=($!)
    done
    # The rest of Integration.Tests: every class outside the window collection, in one process.
    assembly_job Integration.Tests "$(cut -f1 "$RUN_DIR/classes" | sed 's/^/FullyQualifiedName!~/; s/$/./' | paste -sd'&')" \
        Integration.Tests-other &
    JOB_PIDS+=($!)
    for name in $(other_test_projects); do
        assembly_job "$name" &
        JOB_PIDS+=($!)
    done
    for pid in "${JOB_PIDS[@]}"; do
        wait "$pid" || true
    done
    JOB_PIDS=()
    if [ -s "$RUN_DIR/queue" ]; then
        echo "No window worker was left to run: $(cut -f2 "$RUN_DIR/queue" | paste -sd' ')" >"$RUN_DIR/unrun.log"
        finish_job "$RUN_DIR/unrun.log" "window tests left unrun" 1 0
    fi

    record_class_times
    while read -r log; do
        echo
        echo "==== $(basename "$log" .log) ===="
        cat "$log"
    done <"$RUN_DIR/failed-logs"
    read -r TOTAL_PASSED TOTAL_FAILED TOTAL_SKIPPED < <(cat "$RUN_DIR"/*.counts "$RUN_DIR"/window-*/*.counts 2>/dev/null \
        | awk '{ p += $1; f += $2; s += $3 } END { print p + 0, f + 0, s + 0 }')
}
