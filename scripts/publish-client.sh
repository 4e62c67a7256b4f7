#!/usr/bin/env bash
# Publishes the client the way a release ships it: self-contained, our code and the runtime's
# compiled ahead of time into one ReadyToRun composite image (docs/startup.md). Output: out/client/
# (run out/client/quaysong). Publishes only when an input changed since the last publish: the
# sources under src/, the build props, global.json and this script, compared by content. Prints
# nothing unless the publish fails, then the end of its log (out/client-publish.log).
# Options: --force publishes even when nothing changed.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
if ! command -v dotnet >/dev/null; then echo "the .NET SDK is required (dotnet on PATH)" >&2; exit 1; fi

case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) rid=linux-x64 ;;
  Linux-aarch64) rid=linux-arm64 ;;
  Darwin-arm64) rid=osx-arm64 ;;
  Darwin-x86_64) rid=osx-x64 ;;
  *) echo "publish-client: no runtime identifier known for $(uname -s) $(uname -m)" >&2; exit 1 ;;
esac

out=$root/out/client
log=$root/out/client-publish.log
mkdir -p "$root/out"

# One publish at a time per checkout (two play.sh started together).
exec 9>"$root/out/client-publish.lock"
command -v flock >/dev/null && flock 9

inputs() {
  echo "$rid"
  find src -type d \( -name bin -o -name obj \) -prune -o -type f -print0 | LC_ALL=C sort -z | xargs -0 sha1sum
  sha1sum Directory.Build.props Directory.Packages.props global.json scripts/publish-client.sh
  [ -f nuget.config ] && sha1sum nuget.config
  true
}
stamp=$(inputs | sha1sum | cut -d' ' -f1)

if [ "${1:-}" != "--force" ] && [ -x "$out/quaysong" ] && [ "$(cat "$out/.inputs" 2>/dev/null)" = "$stamp" ]; then
  exit 0
fi

# Published beside the old copy and swapped in, so a client still running from out/client keeps
# the files it has mapped.
staging=$out.staging
rm -rf "$staging"
if ! dotnet publish src/Quaysong.Client/Quaysong.Client.csproj -c Release -r "$rid" -o "$staging" -nologo >"$log" 2>&1; then
  grep -E 'error|Error' "$log" | tail -20 >&2 || tail -20 "$log" >&2
  echo "publish-client: the publish failed (full log: $log)" >&2
  exit 1
fi
echo "$stamp" >"$staging/.inputs"
rm -rf "$out.old"
[ -d "$out" ] && mv "$out" "$out.old"
mv "$staging" "$out"
rm -rf "$out.old"
