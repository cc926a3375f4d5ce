#!/usr/bin/env bash
# Builds the solution and runs every test project; prints one closing line "N passed, N failed, N skipped".
# Window tests need a display: with none, each project runs under xvfb-run on a server of its own when it exists, else they skip themselves.
set -u
cd "$(dirname "$0")"
results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

# A partial method declared without a body and implemented nowhere compiles to nothing, silently: fail on one.
unbodied=0
while IFS= read -r hit; do
  [ -n "$hit" ] || continue
  name=$(sed -E 's/.*partial[[:space:]]+void[[:space:]]+([A-Za-z_][A-Za-z0-9_]*).*/\1/' <<<"${hit#*:*:}")
  if ! grep -rqE --include=*.cs --exclude-dir=obj --exclude-dir=bin \
      "partial[[:space:]]+void[[:space:]]+$name[[:space:]]*\([^)]*\)[[:space:]]*(\{|=>|$)" src tests bench; then
    echo "partial method without a body: $hit"
    unbodied=$((unbodied + 1))
  fi
done < <(grep -rnE --include=*.cs --exclude-dir=obj --exclude-dir=bin \
  'partial[[:space:]]+void[[:space:]]+[A-Za-z_][A-Za-z0-9_]*[[:space:]]*\([^)]*\)[[:space:]]*;' src tests bench)
if [ "$unbodied" -gt 0 ]; then
  echo "0 passed, $unbodied failed"
  exit 1
fi

if ! dotnet build Mornavel.slnx -c Release -nologo -v q; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# With no display, each test project runs under xvfb-run on an X server of its own, on a server number chosen
# here (the first free from 99 on, none twice): "xvfb-run -a" in projects starting side by side could pick one
# number for two of them, and the project finishing first took the other's display away.
own_x=0
if [ -z "${DISPLAY:-}" ]; then
  if command -v xvfb-run >/dev/null 2>&1; then
    own_x=1
  else
    echo "no display and no xvfb-run: window tests will skip themselves"
  fi
fi
next_x=99
# free_display: sets display_num to a server number no lock file and no earlier project of this run holds.
free_display() {
  while [ -e "/tmp/.X$next_x-lock" ] || [ -e "/tmp/.X11-unix/X$next_x" ]; do next_x=$((next_x + 1)); done
  display_num=$next_x
  next_x=$((next_x + 1))
}

status=0
# Test projects are those that say so; a shared helper project (tests/Mornavel.TestKit) is built, not run.
test_projects=$(grep -l '<IsTestProject>true</IsTestProject>' tests/*/*.csproj)
# The projects run side by side (each keeps its own tests in order); their outputs follow one another. A project
# that says <RunsAfterTheOthers>true</RunsAfterTheOthers> (programs playing each other on real clocks) runs once the
# others are done, so a busy machine does not starve its programs.
run_projects() {
  local pids=() proj name runner i=0
  for proj in "$@"; do
    name=$(basename "$proj" .csproj)
    runner=()
    if [ "$own_x" = 1 ]; then
      free_display
      runner=(xvfb-run -n "$display_num" -s "-screen 0 1280x1024x24")
    fi
    "${runner[@]}" dotnet test "$proj" -c Release --no-build -nologo \
      --logger "trx;LogFileName=$name.trx" --results-directory "$results" > "$results/$name.out" 2>&1 &
    pids+=($!)
  done
  for proj in "$@"; do
    # A project whose run ended badly (its test host crashed, its run was aborted) counts as failed even when its
    # results file shows no failing test: the tests after the crash never ran.
    wait "${pids[$i]}" || { status=1; echo "$(basename "$proj" .csproj)" >> "$results/bad-runs"; }
    i=$((i + 1))
  done
}
later=$(grep -l '<RunsAfterTheOthers>true</RunsAfterTheOthers>' $test_projects)
first=$(for proj in $test_projects; do grep -qx "$proj" <<<"$later" || echo "$proj"; done)
run_projects $first
[ -z "$later" ] || run_projects $later
for proj in $test_projects; do cat "$results/$(basename "$proj" .csproj).out"; done

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$counters")
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters")
  x=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0} + ${e:-0}))
  skipped=$((skipped + ${t:-0} - ${x:-0}))
done
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  grep -o '<UnitTestResult [^>]*outcome="Failed"[^>]*>' "$trx" | sed -n 's/.*testName="\([^"]*\)".*/FAILED: \1/p'
done
if [ -f "$results/bad-runs" ]; then
  while IFS= read -r name; do
    # A run with no results file is counted below. Its failing tests, if any, are counted above; a run that
    # ended badly without one counts once.
    [ -f "$results/$name.trx" ] || continue
    if ! grep -q '<UnitTestResult [^>]*outcome="Failed"' "$results/$name.trx" 2>/dev/null; then
      why=$(grep -m1 -oE 'Test host process crashed[^.]*|Test Run Aborted' "$results/$name.out" || echo "its exit status was not 0")
      echo "FAILED: $name (its test run ended badly: $why)"
      failed=$((failed + 1))
    fi
  done < "$results/bad-runs"
fi
count=$(ls "$results"/*.trx 2>/dev/null | wc -l)
expected=$(wc -w <<<"$test_projects")
if [ "$count" -lt "$expected" ]; then
  echo "only $count of $expected test projects reported results"
  failed=$((failed + expected - count)); status=1
fi
[ "$failed" -gt 0 ] && status=1
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
