#!/usr/bin/env bash
# Builds once, runs every test project, and prints the summed closing line "N passed, N failed".
set -uo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
log=$(mktemp -d)/test.log

if ! dotnet build Vondari.sln -c Debug -nologo -v quiet -clp:"ErrorsOnly;NoSummary"; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

projects=$(ls tests/*/*.Tests.csproj)
expected=$(echo "$projects" | wc -l)
dotnet test Vondari.sln --no-build -c Debug -nologo -v quiet -- RunConfiguration.TestSessionTimeout=1500000 "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

passed=0; failed=0; seen=0
while IFS= read -r line; do
  p=$(sed -nE 's/.*Passed: *([0-9]+).*/\1/p' <<<"$line")
  f=$(sed -nE 's/.*Failed: *([0-9]+).*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); seen=$((seen + 1))
done < <(grep -E '^(Passed|Failed)! +- Failed:' "$log")

empty=$(grep -c 'No test is available in' "$log" || true)
seen=$((seen + empty))

# A project whose test host crashed prints no summary: count it as a failure.
missing=$((expected - seen))
[ $missing -gt 0 ] && { echo "$missing test project(s) ended without a summary"; failed=$((failed + missing)); }
[ $status -ne 0 ] && [ $failed -eq 0 ] && failed=1

echo "$passed passed, $failed failed"
[ $failed -eq 0 ] && [ $passed -gt 0 ]
