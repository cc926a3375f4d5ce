#!/usr/bin/env bash
# Builds the solution and runs every test project; prints one closing line "N passed, N failed, N skipped".
# Window tests need a display: with none, each project gets an Xvfb server of its own when Xvfb exists, else they skip themselves.
set -u
cd "$(dirname "$0")"
results=$(mktemp -d)
# The X servers started for the window tests stop with the run.
trap 'for x in "$results"/*.xpid; do [ -f "$x" ] && kill "$(cat "$x")" 2>/dev/null; done; rm -rf "$results"' EXIT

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

# With no display, each test project gets an X server of its own. Xvfb picks a free display number itself and
# says which (-displayfd), so servers started side by side never take the same one: with "xvfb-run -a" two
# projects starting at once could pick one number, and the project finishing first took the other's display away.
own_x=0
if [ -z "${DISPLAY:-}" ]; then
  if command -v Xvfb >/dev/null 2>&1; then
    own_x=1
  else
    echo "no display and no Xvfb: window tests will skip themselves"
  fi
fi
# start_display NAME: starts an X server for the project, prints its display (":N"); nothing when it did not start.
start_display() {
  local said="$results/$1.display"
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$said" >"$results/$1.xvfb.log" 2>&1 &
  echo $! > "$results/$1.xpid"
  for _ in $(seq 100); do [ -s "$said" ] && break; sleep 0.1; done
  if [ -s "$said" ]; then echo ":$(tr -d '[:space:]' < "$said")"; fi
}

status=0
# Test projects are those that say so; a shared helper project (tests/Mornavel.TestKit) is built, not run.
test_projects=$(grep -l '<IsTestProject>true</IsTestProject>' tests/*/*.csproj)
# The projects run side by side (each keeps its own tests in order); their outputs follow one another. A project
# that says <RunsAfterTheOthers>true</RunsAfterTheOthers> (programs playing each other on real clocks) runs once the
# others are done, so a busy machine does not starve its programs.
run_projects() {
  local pids=() proj name display i=0
  for proj in "$@"; do
    name=$(basename "$proj" .csproj)
    display=${DISPLAY:-}
    if [ "$own_x" = 1 ]; then
      display=$(start_display "$name")
      [ -n "$display" ] || echo "could not start an X server for $name: its window tests will skip themselves"
    fi
    DISPLAY=$display dotnet test "$proj" -c Release --no-build -nologo \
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
