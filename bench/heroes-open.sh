#!/usr/bin/env bash
# The heroes list's opening (bench heroes-open-report) twice: on the JIT build, and published ahead
# of time (ReadyToRun, self-contained) as a release ships the client, so the first opening in the
# process is not dominated by compiling code.
# Usage: bash bench/heroes-open.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-15}
dotnet build bench/Quaysong.Bench -c Release -nologo -v q -clp:ErrorsOnly
echo "JIT build:"
dotnet bench/Quaysong.Bench/bin/Release/net10.0/Quaysong.Bench.dll heroes-open-report "$rounds" | grep '^heroes list'
out=out/bench-r2r
dotnet publish bench/Quaysong.Bench/Quaysong.Bench.csproj -c Release -r linux-x64 -p:SelfContained=true -p:PublishReadyToRun=true -o "$out" -nologo -v q -clp:ErrorsOnly
echo "ReadyToRun:"
"$out/Quaysong.Bench" heroes-open-report "$rounds" | grep '^heroes list'
