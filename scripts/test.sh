#!/usr/bin/env bash
# Builds everything and runs the test projects side by side; prints each run's time and ends with one line
# "N passed, M failed".
# Every run gets a virtual display of its own (scripts/display.sh picks a free number) and the tests take free ports,
# so no two runs share a display or a port. The LAN project, whose matches are minutes long, and the main test
# project, whose tests run one at a time, each run as several.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || { echo "setup failed"; exit 1; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
if ! dotnet build Gloomvale.slnx -c Release -nologo -v quiet; then
  echo "0 passed, 1 failed"
  exit 1
fi

results=TestResults
rm -rf "$results"
mkdir -p "$results"

# One run per line: results name, project, test filter (empty for the whole project).
runs=()
for proj in tests/*.Tests/*.Tests.csproj; do
  name=$(basename "$proj" .csproj)
  if [ "$name" = Gloomvale.Lan.Tests ]; then
    # Its matches run one at a time within a run; six runs whose filters together cover every test.
    runs+=("$name.Escapes|$proj|FullyQualifiedName~LanRunTests&FullyQualifiedName~Escape&FullyQualifiedName!~Hospital&FullyQualifiedName!~Sewers")
    runs+=("$name.Others|$proj|FullyQualifiedName~LanRunTests&FullyQualifiedName!~Escape&FullyQualifiedName!~Hospital&FullyQualifiedName!~Sewers")
    runs+=("$name.Sewers|$proj|FullyQualifiedName~LanRunTests&FullyQualifiedName~Sewers")
    # The hospital's bad-network run is the longest (three to four minutes): the hospital's other run goes with the
    # windowed ones, the host-loss run with the voice and perk runs.
    runs+=("$name.Hospital|$proj|FullyQualifiedName~LanRunTests&FullyQualifiedName~Hospital&FullyQualifiedName~BadNetwork")
    runs+=("$name.VoiceAndPerks|$proj|FullyQualifiedName~LanVoiceTests|FullyQualifiedName~LanPerksTests|FullyQualifiedName~LanHostLossTests|FullyQualifiedName~LanStallDoorTests")
    runs+=("$name.Rest|$proj|(FullyQualifiedName!~LanRunTests&FullyQualifiedName!~LanVoiceTests&FullyQualifiedName!~LanPerksTests&FullyQualifiedName!~LanHostLossTests&FullyQualifiedName!~LanStallDoorTests)|(FullyQualifiedName~LanRunTests&FullyQualifiedName~Hospital&FullyQualifiedName!~BadNetwork)")
  elif [ "$name" = Gloomvale.Tests ]; then
    # One engine world per process, so its tests run one at a time: four processes side by side by namespace.
    t=FullyQualifiedName
    runs+=("$name.RoomServer|$proj|$t~Gloomvale.Tests.room_server.")
    runs+=("$name.AiAndWorld|$proj|$t~Gloomvale.Tests.ai.|$t~Gloomvale.Tests.world.")
    # The hospital escapes play a whole match against the walking ghost (about two minutes each): one process a row.
    h=Gloomvale.Tests.endtoend.HospitalEscapeRunTests
    runs+=("$name.EndToEnd|$proj|$t~Gloomvale.Tests.endtoend.&$t!~$h")
    runs+=("$name.HospitalEscape5|$proj|$t~$h&DisplayName~seed: 5")
    runs+=("$name.HospitalEscapeOthers|$proj|$t~$h&DisplayName!~seed: 5")
    runs+=("$name.Rest|$proj|$t!~Gloomvale.Tests.room_server.&$t!~Gloomvale.Tests.ai.&$t!~Gloomvale.Tests.world.&$t!~Gloomvale.Tests.endtoend.")
  else
    runs+=("$name|$proj|")
  fi
done

run_one() {
  local name=$1 proj=$2 filter=$3 start code=0
  start=$(date +%s)
  # A display of its own when Xvfb is at hand; else the machine's own, if any.
  source scripts/display.sh
  if command -v Xvfb >/dev/null 2>&1; then
    start_virtual_display || { echo "no virtual display" >"$results/$name.log"; echo 1 >"$results/$name.code"; return; }
  fi
  local args=(test "$proj" -c Release --no-build -nologo --logger "trx;LogFileName=$name.trx" --results-directory "$results/$name")
  [ -n "$filter" ] && args+=(--filter "$filter")
  dotnet "${args[@]}" >"$results/$name.log" 2>&1 || code=1
  echo "$code" >"$results/$name.code"
  echo $(($(date +%s) - start)) >"$results/$name.seconds"
  stop_virtual_display
}

suite_start=$(date +%s)
pids=()
for r in "${runs[@]}"; do
  IFS='|' read -r name proj filter <<<"$r"
  ( run_one "$name" "$proj" "$filter" ) &
  pids+=($!)
done
for pid in "${pids[@]}"; do wait "$pid"; done

status=0
for r in "${runs[@]}"; do
  IFS='|' read -r name _ _ <<<"$r"
  echo "=== $name"
  cat "$results/$name.log" 2>/dev/null
  [ "$(cat "$results/$name.code" 2>/dev/null)" = 0 ] || status=1
done
echo "=== times"
for r in "${runs[@]}"; do
  IFS='|' read -r name _ _ <<<"$r"
  printf '%-32s %5s s\n' "$name" "$(cat "$results/$name.seconds" 2>/dev/null || echo '?')"
done
printf '%-32s %5s s\n' "whole suite (side by side)" "$(($(date +%s) - suite_start))"

passed=0; failed=0; skipped=0
for trx in "$results"/*/*.trx; do
  [ -f "$trx" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$line" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  p=$(get passed); f=$(get failed); t=$(get total); e=$(get executed)
  p=${p:-0}; f=${f:-0}; t=${t:-0}; e=${e:-0}
  passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + t - e))
done
# A run that crashed before writing results counts as a failure.
expected=${#runs[@]}
found=$(ls "$results"/*/*.trx 2>/dev/null | wc -l)
[ "$found" -lt "$expected" ] && failed=$((failed + expected - found))
if [ "$skipped" -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi
[ "$failed" -eq 0 ] && [ "$passed" -gt 0 ] && [ "$status" -eq 0 ] || exit 1
