#!/usr/bin/env bash
# Coverage-guided fuzzing of one decoder with afl-fuzz and SharpFuzz.
#
#   fuzz/run.sh HARNESS SECONDS      e.g. fuzz/run.sh manifest 600
#   fuzz/run.sh --list               the harnesses
#
# Installs what is missing (afl++ from Debian's packages, the sharpfuzz tool from the local tool manifest), publishes
# fuzz/Vessa.Fuzz in Release, instruments the project's assemblies (and the picture decoder's), and runs afl-fuzz on
# the harness for SECONDS, starting from fuzz/corpus/HARNESS. Findings go to fuzz/out/findings/HARNESS (crashes/,
# hangs/, queue/, fuzzer_stats); each crash is replayed at the end so its exception is printed. Exit code 1 when a
# crash or hang was saved. Several harnesses may run at once: the build is shared and made under a lock.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(dirname "$here")"
out="$here/out"
harnesses=(manifest archive response save preferences picture settings script server)
instrumented=(Vessa.Platform.dll Vessa.dll Vessa.Platform.Desktop.dll Vessa.App.dll Vessa.ReferenceServer.dll StbImageSharp.dll)

if [[ "${1:-}" == "--list" ]]; then
    printf '%s\n' "${harnesses[@]}"
    exit 0
fi

if [[ $# -ne 2 || ! " ${harnesses[*]} " == *" $1 "* || ! "$2" =~ ^[0-9]+$ ]]; then
    echo "usage: fuzz/run.sh HARNESS SECONDS; harnesses: ${harnesses[*]}" >&2
    exit 2
fi
harness="$1"
seconds="$2"

if ! command -v afl-fuzz > /dev/null; then
    echo "Installing afl++ ..."
    sudo_if_needed=()
    [[ "$(id -u)" -ne 0 ]] && sudo_if_needed=(sudo)
    "${sudo_if_needed[@]}" apt-get update -qq
    DEBIAN_FRONTEND=noninteractive "${sudo_if_needed[@]}" apt-get install -y -qq afl++ > /dev/null
fi

cd "$root"
mkdir -p "$out"

# One build for every harness run at once: published and instrumented under a lock, again only when the sources
# changed (instrumenting is done in place and only once per assembly).
(
    flock 9
    stamp="$(find src tools fuzz/Vessa.Fuzz Directory.*.props Directory.*.targets -type f -not -path '*/bin/*' -not -path '*/obj/*' -print0 \
        | sort -z | xargs -0 sha1sum | sha1sum | cut -c1-40)"
    if [[ ! -f "$out/bin/.stamp" || "$(cat "$out/bin/.stamp")" != "$stamp" ]]; then
        echo "Publishing and instrumenting the harnesses ..."
        dotnet tool restore > /dev/null
        rm -rf "$out/bin.new"
        dotnet publish "$here/Vessa.Fuzz/Vessa.Fuzz.csproj" -c Release -o "$out/bin.new" -v quiet -nologo > "$out/publish.log" 2>&1 \
            || { cat "$out/publish.log" >&2; exit 1; }
        for assembly in "${instrumented[@]}"; do
            dotnet tool run sharpfuzz "$out/bin.new/$assembly" > /dev/null
        done
        echo "$stamp" > "$out/bin.new/.stamp"
        rm -rf "$out/bin"
        mv "$out/bin.new" "$out/bin"
    fi
) 9> "$out/.build.lock"

findings="$out/findings/$harness"
rm -rf "$findings"
mkdir -p "$(dirname "$findings")"

# The target is the dotnet host, not a binary built with afl's compiler; the fork server is SharpFuzz's.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
export AFL_FORKSRV_INIT_TMOUT=60000 DOTNET_TieredPGO=0
echo "Fuzzing $harness for $seconds s (findings in ${findings#"$root/"}) ..."
afl-fuzz -i "$here/corpus/$harness" -o "$findings" -t 5000 -m none -V "$seconds" -- \
    "$(command -v dotnet)" "$out/bin/Vessa.Fuzz.dll" "$harness" > "$out/$harness.log" 2>&1 || {
    tail -n 30 "$out/$harness.log" >&2
    exit 1
}

stats="$findings/default/fuzzer_stats"
grep -E '^(run_time|execs_done|execs_per_sec|stability|bitmap_cvg|corpus_count|saved_crashes|saved_hangs) ' "$stats"
crashes=("$findings"/default/crashes/id:*)
hangs=("$findings"/default/hangs/id:*)
status=0
if [[ -e "${crashes[0]}" ]]; then
    # Replayed by the build that is not instrumented: instrumented code runs only under afl-fuzz.
    echo "Crashes, replayed:"
    dotnet "$here/Vessa.Fuzz/bin/Release/net10.0/Vessa.Fuzz.dll" "$harness" "${crashes[@]}" | grep -v ': ok$' || true
    status=1
fi
if [[ -e "${hangs[0]}" ]]; then
    echo "Hangs (inputs that ran past the time-out): ${hangs[*]}"
    status=1
fi
exit "$status"
