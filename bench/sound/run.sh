#!/usr/bin/env bash
# Heard beat against tap frame over whole levels, as a player hears it: the recorded-sound check
# (a private PulseAudio null sink, its monitor recorded and lined up with the offline render),
# once as the machine is and once with every core kept busy by a spinning process at nice 19.
# Figures go to bench/sound/report.txt. Needs pulseaudio, pulseaudio-utils and xvfb.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=bench/sound/report.txt
: >"$out"
run() {
    echo "== $1 (load average $(cut -d' ' -f1-3 /proc/loadavg))" >>"$out"
    TAPWAY_SOUND_REPORT="$PWD/$out" xvfb-run -a -s "-screen 0 1280x1024x24" \
        dotnet test tests/Tapway.Desktop.Tests --filter "FullyQualifiedName~RecordedSound" \
        -- xUnit.ParallelizeTestCollections=false >/dev/null || true # one level at a time: the timing is judged here
}
run "as the machine is"
hogs=()
for _ in $(seq "$(nproc)"); do nice -n 19 sh -c 'while :; do :; done' & hogs+=($!); done
trap 'kill "${hogs[@]}" 2>/dev/null || true' EXIT
run "every core busy at nice 19"
cat "$out"
