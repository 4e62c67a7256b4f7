# Sourced by the runners that launch the published client against a content server of their own.
# serve_sample_content WORK: builds the sample content once with a headless client run (into
# out/play/), starts `quaysong-tools serve` on out/play/server on a free port and sets `server`
# (its process id) and `url`. The caller kills "$server" when done. Needs out/client and the
# Release build of the tools.
serve_sample_content() {
  local work=$1
  out/client/quaysong --headless --exit-after-start --unattended --channel-sdk-init-delay 0 --content-rate 0 \
    --data "$work/warm" --log-level Warn >/dev/null
  dotnet src/Quaysong.Tools/bin/Release/net10.0/quaysong-tools.dll serve out/play/server --port 0 >"$work/serve.log" 2>&1 &
  server=$!
  for _ in $(seq 50); do grep -q 'http://' "$work/serve.log" && break; sleep 0.1; done
  url=$(grep -o 'http://[^ ]*' "$work/serve.log")
}
