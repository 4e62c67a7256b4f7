#!/usr/bin/env bash
# Builds everything and runs every test suite: the unit and end-to-end projects, then the
# windowed smoke test under a virtual X screen. Ends with one line: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
results="$root/out/test-results"
rm -rf "$results"
mkdir -p "$results"

if ! command -v dotnet >/dev/null; then echo "the .NET SDK is required (dotnet on PATH)"; echo "0 passed, 1 failed"; exit 1; fi

passed=0
failed=0

# tally NAME: adds the counts of the results file NAME.trx to the totals.
tally() {
  local trx="$results/$1.trx"
  if [ -f "$trx" ]; then
    local p f
    p=$(grep -o '<Counters [^>]*' "$trx" | grep -o 'passed="[0-9]*"' | grep -o '[0-9]*')
    f=$(grep -o '<Counters [^>]*' "$trx" | grep -o 'failed="[0-9]*"' | grep -o '[0-9]*')
    passed=$((passed + ${p:-0}))
    failed=$((failed + ${f:-0}))
  else
    echo "$1 produced no results"
    failed=$((failed + 1))
  fi
}

if ! dotnet build Quaysong.sln -nologo -v q -clp:ErrorsOnly; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

for proj in $(find tests -name '*.Tests.csproj' | sort); do
  name=$(basename "$proj" .csproj)
  echo "== $name"
  dotnet test "$proj" --no-build -nologo -v q --logger "trx;LogFileName=$name.trx" --results-directory "$results" \
    -- RunConfiguration.TestSessionTimeout=1200000 2>&1 | grep -E 'Passed!|Failed!|\[FAIL\]|error' || true
  tally "$name"
done

# The sample game's script tests (game/tests/*Test.lua): each runs headless in the game's own Lua
# state once the scripts started; exit code 0 passes (docs/startup.md, "Script tests").
for script_test in game/tests/*Test.lua; do
  [ -f "$script_test" ] || continue
  name=$(basename "$script_test" .lua)
  echo "== script test $script_test"
  data=$(mktemp -d)
  if timeout 300 dotnet src/Quaysong.Client/bin/Debug/net10.0/quaysong.dll --headless --unattended --channel-sdk-init-delay 0 \
      --content-rate 0 --data "$data" --script-test "$script_test" > "$results/$name.log" 2>&1; then
    passed=$((passed + 1)); echo "Passed! $name"
  else
    failed=$((failed + 1)); echo "[FAIL] $name"; tail -20 "$results/$name.log"
  fi
  rm -rf "$data"
done

# A fleet of bot clients (docs/bots.md): 20 headless clients in one process play the sample game
# against the development game server (its own process) for 30 s; any error, or a bot not online
# at the end, fails it.
echo "== bot run: 20 bots for 30 s"
if bash scripts/bot-run.sh --config Debug --bots 20 --seconds 30 --log "$results/bots.log"; then
  passed=$((passed + 1))
else
  failed=$((failed + 1)); echo "[FAIL] bot run"
fi

# Date and time code runs again under fixed zones, one of them far from UTC, so a hidden dependence on the
# machine's zone shows.
for zone in UTC Asia/Shanghai; do
  name="DateUtils-${zone//\//-}"
  echo "== date tests under TZ=$zone"
  TZ=$zone dotnet test tests/Quaysong.Framework.Tests --no-build -nologo -v q --filter "FullyQualifiedName~DateUtilsTests" \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results" 2>&1 | grep -E 'Passed!|Failed!|\[FAIL\]|error' || true
  tally "$name"
done

for smoke in .ci/smoke-*.sh; do
  [ -f "$smoke" ] || continue
  echo "== $smoke"
  out=$(bash "$smoke" 2>&1)
  echo "$out" | tail -25
  line=$(echo "$out" | grep -E '^[0-9]+ passed, [0-9]+ failed$' | tail -1)
  if [ -n "$line" ]; then
    passed=$((passed + $(echo "$line" | cut -d' ' -f1)))
    failed=$((failed + $(echo "$line" | cut -d' ' -f3)))
  else
    failed=$((failed + 1))
  fi
done

echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
