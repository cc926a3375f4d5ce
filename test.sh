#!/usr/bin/env bash
# Builds the solution and runs every test project; prints one closing line "N passed, N failed, N skipped".
# First it sets the machine up (tests/setup.sh): Xvfb when there is no display (installed as root when missing), and a
# throwaway PostgreSQL cluster for the PostgreSQL tests (the server binaries installed as root when missing), stopped at the end.
# Window tests need a display: with none, each project runs under xvfb-run on a server of its own when it exists, else they skip themselves.
set -u
cd "$(dirname "$0")"
results=$(mktemp -d)
. tests/setup.sh
trap 'test_teardown; rm -rf "$results"' EXIT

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

test_setup

build_start=$(date +%s)
if ! dotnet build Mornavel.slnx -c Release -nologo -v q; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi
build_end=$(date +%s)

# With no display, each test run runs under xvfb-run on an X server of its own, on a server number chosen here
# (the first free one, none twice): "xvfb-run -a" in runs starting side by side could pick one number for two of
# them, and the run finishing first took the other's display away. The numbers begin at a place of this run's
# own (from its process id), away from 99 where "xvfb-run -a" of other programs on the machine begins.
own_x=0
if [ -z "${DISPLAY:-}" ]; then
  if command -v xvfb-run >/dev/null 2>&1; then
    own_x=1
  else
    echo "no display and no xvfb-run: window tests will skip themselves"
  fi
fi
next_x=$((200 + ($$ % 100) * 50))
# free_display: sets display_num to a server number no lock file and no earlier run holds.
free_display() {
  while [ -e "/tmp/.X$next_x-lock" ] || [ -e "/tmp/.X11-unix/X$next_x" ]; do next_x=$((next_x + 1)); done
  display_num=$next_x
  next_x=$((next_x + 1))
}

status=0
# Test projects are the solution's projects that say so; a shared helper project (tests/Mornavel.TestKit) is built, not run.
test_projects=$(sed -n 's|.*<Project Path="\([^"]*\.csproj\)".*|\1|p' Mornavel.slnx | while read -r p; do
  grep -q '<IsTestProject>true</IsTestProject>' "$p" && echo "$p"; done)

# prop FILE NAME: the value of the MSBuild property NAME in the project FILE (empty when it has none).
prop() { tr '\n' ' ' < "$1" | sed -n "s|.*<$2>\([^<]*\)</$2>.*|\1|p" | sed 's/^ *//; s/ *$//'; }

# The runs: one `dotnet test` process each, as "name project filter" lines (the filter "-" for none). A project's
# tests share process-wide state and run one at a time in their process; a project that lists
# <TestHostGroups> (groups split by ";", each a list of namespaces or classes split by ",") runs each group in a
# host of its own (a name may also be one test method: Namespace.Class.Method) and everything the groups do not
# name in one more, so that no test can be left out.
runs_file="$results/runs"
: > "$runs_file"
for proj in $test_projects; do
  name=$(basename "$proj" .csproj)
  groups=$(prop "$proj" TestHostGroups)
  if [ -z "$groups" ]; then
    echo "$name $proj -" >> "$runs_file"
    continue
  fi
  rest="" k=0
  IFS=';' read -ra group_list <<<"$groups"
  for group in "${group_list[@]}"; do
    filter=""
    IFS=',' read -ra members <<<"$group"
    for member in "${members[@]}"; do
      member=$(tr -d '[:space:]' <<<"$member")
      [ -n "$member" ] || continue
      # A namespace or class (with the trailing dot: never a longer name that begins alike), or one test method.
      filter="${filter:+$filter|}FullyQualifiedName~$member.|FullyQualifiedName=$member"
      rest="${rest:+$rest&}FullyQualifiedName!~$member.&FullyQualifiedName!=$member"
      echo "$name $member" >> "$results/members"
    done
    [ -n "$filter" ] || continue
    k=$((k + 1))
    echo "$name.$k $proj $filter" >> "$runs_file"
  done
  echo "$name.rest $proj $rest" >> "$runs_file"
done

declare -A pid_run run_start done_runs
running=0
start_run() {
  local name=$1 proj=$2 filter=$3 runner=() filter_args=()
  if [ "$own_x" = 1 ]; then
    free_display
    # -noreset: an X server resets when its last client leaves, and a window opened during the reset fails
    # ("the window could not be opened"): each window test closes its window before the next opens one.
    runner=(xvfb-run -n "$display_num" -s "-screen 0 1280x1024x24 -noreset")
  fi
  [ "$filter" = "-" ] || filter_args=(--filter "$filter")
  run_start[$name]=$(date +%s)
  (
    # The processor time of the run (its test host and every process the tests started and waited for).
    TIMEFORMAT='%U %S'
    { time "${runner[@]}" dotnet test "$proj" -c Release --no-build -nologo "${filter_args[@]}" \
      --logger "trx;LogFileName=$name.trx" --results-directory "$results" > "$results/$name.out" 2>&1; } 2> "$results/$name.cpu"
    code=$?
    date +%s > "$results/$name.end"
    exit $code
  ) &
  pid_run[$!]=$name
  running=$((running + 1))
}
# wait_any: waits until one of the started runs ends.
wait_any() {
  local pid code name
  wait -n -p pid
  code=$?
  name=${pid_run[$pid]:-}
  [ -n "$name" ] || return 0
  # A run that ended badly (its test host crashed, its run was aborted) counts as failed even when its results
  # file shows no failing test: the tests after the crash never ran.
  [ "$code" = 0 ] || { status=1; echo "$name" >> "$results/bad-runs"; }
  done_runs[$name]=1
  running=$((running - 1))
}
# start_in_turn NAME: starts the run once fewer runs than the machine has processors are going.
start_in_turn() {
  local n p f
  while [ "$running" -ge "$slots" ]; do wait_any; done
  read -r n p f <<<"$(grep -m1 "^$1 " "$runs_file")"
  start_run "$n" "$p" "$f"
}
slots=$(nproc 2>/dev/null || echo 4)
[ "$slots" -ge 2 ] || slots=2

# As many runs at once as there are processors (the hosts of split projects first: the longest), but those of a
# project that says <RunsAfterTheOthers>true</RunsAfterTheOthers> (programs playing each other on real clocks):
# they start once the runs that load the machine are nearly done (every one started, at most half as many still
# going as there are processors), so that a busy machine does not starve their programs.
# Runs of groups a project lists in <LightTestHostGroups> (by their place in <TestHostGroups>, from 1: programs on
# real clocks themselves, with little load) start before all others and are not waited for.
first_runs=() later_runs=() light_runs=() heavy_runs=() other_runs=()
while read -r name proj filter; do
  if [ "$(prop "$proj" RunsAfterTheOthers)" = true ]; then
    later_runs+=("$name")
    continue
  fi
  first_runs+=("$name")
  light=" $(prop "$proj" LightTestHostGroups | tr ',;' '  ') "
  k=${name##*.}
  if [[ "$name" == "$(basename "$proj" .csproj)".* && "$light" == *" $k "* ]]; then
    light_runs+=("$name")
  elif [[ "$k" =~ ^[0-9]+$ ]]; then
    heavy_runs+=("$name")
  else
    other_runs+=("$name")
  fi
done < "$runs_file"
heavy_runs+=("${other_runs[@]}")
for name in "${light_runs[@]}" "${heavy_runs[@]}"; do start_in_turn "$name"; done
# heavy_left: how many of the runs that load the machine are still going.
heavy_left() {
  local n=0 name
  for name in "${heavy_runs[@]}"; do [ -n "${done_runs[$name]:-}" ] || n=$((n + 1)); done
  echo "$n"
}
while [ "$(heavy_left)" -gt $((slots / 2)) ]; do wait_any; done
for name in "${later_runs[@]}"; do start_in_turn "$name"; done
while [ "$running" -gt 0 ]; do wait_any; done
all_runs=("${first_runs[@]}" "${later_runs[@]}")
for name in "${all_runs[@]}"; do cat "$results/$name.out"; done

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
for name in "${all_runs[@]}"; do
  [ -f "$results/$name.trx" ] && continue
  echo "FAILED: $name (its test run reported no results)"
  failed=$((failed + 1)); status=1
done

# A project split over several hosts: no test may run in two of them, and every name a group lists must hold tests (a misspelt one would leave its tests to the last host, run once all the same).
tests_of() { grep -o '<TestMethod [^>]*>' "$1" | sed -n 's/.* className="\([^"]*\)" name="\([^"]*\)".*/\1.\2/p' | sort -u; }
if [ -f "$results/members" ]; then
  while read -r name member; do
    hits=$(for trx in "$results/$name".*.trx; do [ -f "$trx" ] && tests_of "$trx"; done | awk -v m="$member" '$0 == m || index($0, m ".") == 1' | wc -l)
    if [ "$hits" -eq 0 ]; then
      echo "FAILED: $name (its host group names $member, which holds no test)"
      failed=$((failed + 1))
    fi
  done < "$results/members"
  for name in $(cut -d' ' -f1 "$results/members" | sort -u); do
    twice=$(for trx in "$results/$name".*.trx; do [ -f "$trx" ] && tests_of "$trx"; done | sort | uniq -d)
    for test in $twice; do
      echo "FAILED: $name (the test $test ran in two of its test hosts)"
      failed=$((failed + 1))
    done
  done
fi

# Each run's wall time (from its start, in seconds from the start of the first run, to its end) and processor
# time; then each project's, from the start of its first run to the end of its last.
first_start=""
for name in "${all_runs[@]}"; do
  s=${run_start[$name]:-}
  [ -n "$s" ] && { [ -z "$first_start" ] || [ "$s" -lt "$first_start" ]; } && first_start=$s
done
declare -A project_start project_end
echo "wall time of each test run (started at, wall, processor):"
for name in "${all_runs[@]}"; do
  start=${run_start[$name]:-0}
  end=$(cat "$results/$name.end" 2>/dev/null || echo "$start")
  cpu=$(awk '{ printf "%d", $1 + $2 }' "$results/$name.cpu" 2>/dev/null)
  printf '  %-40s at %4d s %5d s %5s s\n' "$name" $(( start - ${first_start:-$start} )) $(( end - start )) "${cpu:-?}"
  project=$(basename "$(awk -v n="$name" '$1 == n { print $2 }' "$runs_file")" .csproj)
  [ -z "${project_start[$project]:-}" ] || [ "$start" -lt "${project_start[$project]}" ] && project_start[$project]=$start
  [ -z "${project_end[$project]:-}" ] || [ "$end" -gt "${project_end[$project]}" ] && project_end[$project]=$end
done
echo "wall time of the build: $(( build_end - build_start )) s; of the test runs: $(( $(date +%s) - build_end )) s"
echo "wall time of each test project:"
for project in $(printf '%s\n' "${!project_start[@]}" | sort); do
  printf '  %-40s %5d s\n' "$project" $(( project_end[$project] - project_start[$project] ))
done
[ "$failed" -gt 0 ] && status=1
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
