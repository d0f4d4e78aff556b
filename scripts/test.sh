#!/usr/bin/env bash
# Sets the machine up if needed, builds everything, checks that the code is formatted as
# .editorconfig says (dotnet format) and runs every test project (window tests on a virtual
# display when there is none), the store's against a throwaway PostgreSQL as well.
# Ends with one line: "N passed, N failed[, N skipped]"; unformatted code counts as one failure.
set -uo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh || exit 1
dotnet build VantleAR.slnx -c Release --nologo -v quiet -clp:ErrorsOnly || { echo "0 passed, 1 failed"; exit 1; }
style_failed=0
if ! dotnet format VantleAR.slnx --verify-no-changes --no-restore -v quiet; then
  echo "test: the code is not formatted as .editorconfig says; 'dotnet format VantleAR.slnx' formats it" >&2
  style_failed=1
fi

# A throwaway PostgreSQL for the store's tests, stopped whatever happens; without one they are skipped, saying why.
pg_dir=$(mktemp -d -t vantle-pg-XXXXXX)
trap 'scripts/test-postgres.sh stop "$pg_dir"' EXIT
if pg_server=$(scripts/test-postgres.sh start "$pg_dir" 2>"$pg_dir.why"); then
  export VANTLE_TEST_POSTGRES="$pg_server" PGPASSWORD="$(cat "$pg_dir/password")"
else
  export VANTLE_TEST_POSTGRES_SKIP="no PostgreSQL for the tests: $(cat "$pg_dir.why")"
  echo "test: $VANTLE_TEST_POSTGRES_SKIP" >&2
fi
rm -f "$pg_dir.why"

results="$PWD/TestResults"
rm -rf "$results"
cmd=(dotnet test VantleAR.slnx -c Release --no-build --nologo --logger trx --results-directory "$results" "$@")
if [ -z "${DISPLAY:-}" ]; then cmd=(scripts/virtual-display.sh "${cmd[@]}"); fi
"${cmd[@]}"
status=$?

passed=0 failed=0 skipped=0 files=0
count() { grep -o "$1=\"[0-9]*\"" <<<"$2" | grep -o '[0-9]*' || echo 0; }
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  files=$((files + 1))
  counters=$(grep -o '<Counters [^>]*>' "$trx")
  total=$(count total "$counters"); executed=$(count executed "$counters")
  passed=$((passed + $(count passed "$counters")))
  failed=$((failed + $(count failed "$counters") + $(count error "$counters") + $(count timeout "$counters") + $(count aborted "$counters")))
  skipped=$((skipped + total - executed))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi  # a crashed test host leaves no failure behind
failed=$((failed + style_failed))
line="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
[ "$failed" -eq 0 ] && [ "$files" -gt 0 ]
