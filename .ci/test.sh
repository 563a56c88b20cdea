#!/usr/bin/env bash
# Builds once, runs every test project side by side (each into a log of its own), prints each
# project's summary as it ends, then every failed test with its message and stack, and last the
# summed closing line "N passed, N failed". Arguments are passed on as run settings (Key=Value).
set -uo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT

if ! dotnet build Vondari.sln -c Debug -nologo -v quiet -clp:"ErrorsOnly;NoSummary"; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

projects=(tests/*/*.Tests.csproj)
declare -A name_of=()
pids=()
# Each project runs in a process group of its own: if the run itself is stopped, the groups are
# ended whole (the test CLI, its runner, the test host and the servers it started). A process
# caught stopped (as one is while its tree is being killed) is continued, so that it can end.
stop_projects() {
  [ ${#pids[@]} -gt 0 ] || return 0
  kill -TERM -- "${pids[@]/#/-}" 2>/dev/null
  kill -CONT -- "${pids[@]/#/-}" 2>/dev/null
}
trap 'stop_projects; rm -rf "$logs"' EXIT
trap 'exit 130' INT TERM
# A hung test is ended after ten minutes and named in its project's log, so the run always ends.
for project in "${projects[@]}"; do
  name=$(basename "$project" .csproj)
  setsid dotnet test "$project" --no-build -c Debug -nologo -v quiet \
    --logger "console;verbosity=normal" --blame-hang-timeout 10m --blame-hang-dump-type none \
    -- RunConfiguration.TestSessionTimeout=1500000 "$@" >"$logs/$name.log" 2>&1 &
  pids+=($!)
  name_of[$!]=$name
done
# The runner's closing counts of one log: "passed failed", or nothing when it wrote none.
counts() {
  awk '
    /^Total tests:/ { seen = 1 }
    seen && /^ +Passed:/ { p = $2 }
    seen && /^ +Failed:/ { f = $2 }
    END { if (seen) print p + 0, f + 0 }
  ' "$1"
}

# Each project's counts as it ends, and its exit status for the reckoning below.
running=("${pids[@]}")
while [ ${#running[@]} -gt 0 ]; do
  wait -n -p finished "${running[@]}"
  status=$?
  left=()
  for pid in "${running[@]}"; do [ "$pid" = "$finished" ] || left+=("$pid"); done
  running=("${left[@]}")
  name=${name_of[$finished]}
  echo "$status" >"$logs/$name.status"
  if read -r p f < <(counts "$logs/$name.log"); then echo "$name: $p passed, $f failed"
  elif grep -q 'No test is available in' "$logs/$name.log"; then echo "$name: no tests"
  else echo "$name: ended without a summary"; fi
done
pids=()

# Prints the logger's block for each failed test: its name, the assertion message and the stack.
failures() {
  awk '
    /^  Failed / { show = 1; print ""; print; next }
    /^  (Passed|Skipped) / || /^\[xUnit\.net/ || /^Test Run / || /^Total tests:/ || /^Results File:/ { show = 0 }
    show { print }
  ' "$1"
}

passed=0; failed=0
for project in "${projects[@]}"; do
  name=$(basename "$project" .csproj)
  log="$logs/$name.log"
  status=$(cat "$logs/$name.status" 2>/dev/null || echo 1)
  if read -r p f < <(counts "$log"); then
    passed=$((passed + p)); failed=$((failed + f))
    failures "$log"
    # A project that reported no failures yet did not end cleanly still fails the run.
    if [ "$f" -eq 0 ] && [ "$status" -ne 0 ]; then
      echo; echo "$name: the test run ended with status $status"; grep -vE '^  (Passed|Skipped) ' "$log" | grep -iE 'error|abort|crash|hang|blame' | head -20
      failed=$((failed + 1))
    fi
  elif grep -q 'No test is available in' "$log"; then
    :
  else
    # The test host crashed or hung before its summary: say what the log says and count a failure.
    echo; echo "$name: ended without a summary"; failures "$log"; grep -vE '^  (Passed|Skipped) ' "$log" | grep -iE 'error|abort|crash|hang|blame' | head -20
    failed=$((failed + 1))
  fi
done

echo
echo "$passed passed, $failed failed"
[ $failed -eq 0 ] && [ $passed -gt 0 ]
