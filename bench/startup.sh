#!/usr/bin/env bash
# Start-up as a player sees it, under a private Xvfb display the size of the window (software OpenGL when there is no
# GPU): each launch is watched on the display from the moment of the exec (bench/Vessa.StartupWatch), for
#   - the empty window (bench/Vessa.WindowBaseline): when its first frame appears;
#   - the app as built in Release, and the Linux package (self-contained, ReadyToRun, as build/publish.sh makes it):
#     when the first picture appears, when the title is complete (the display equals the steady title, its animated
#     pixels left out; the advert strip at the bottom left out too, as it comes in on the advert stand-in's own timer)
#     and when the advert strip is in as well.
# The launches run interactively (paced to 60 frames a second, as a player starts the game), interleaved round by round,
# each app keeping its data folder from a first launch that is not counted (a player's second start).
# Usage: bench/startup.sh [ROUNDS]   (default 5; the summary gives the medians and each figure over the empty window's)
set -euo pipefail
cd "$(dirname "$0")/.."

rounds="${1:-5}"
case "$rounds" in ''|*[!0-9]*) echo "startup: ROUNDS must be a whole number, not \"$rounds\"" >&2; exit 2 ;; esac
if [ "$rounds" -lt 1 ]; then echo "startup: ROUNDS must be 1 or more" >&2; exit 2; fi

watch_seconds=5
advert_rows=64

work="$(mktemp -d)"
xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

build() { dotnet "$@" -v q -nologo >>"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }; }
build build -c Release src/Vessa.App
build build -c Release bench/Vessa.WindowBaseline
build build -c Release bench/Vessa.StartupWatch
build publish src/Vessa.App/Vessa.App.csproj -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true \
  -p:DebugType=none -o "$work/package"
app="src/Vessa.App/bin/Release/net10.0/Vessa.App"
package="$work/package/Vessa.App"
baseline="bench/Vessa.WindowBaseline/bin/Release/net10.0/Vessa.WindowBaseline"
watch="bench/Vessa.StartupWatch/bin/Release/net10.0/Vessa.StartupWatch"

# Xvfb picks a free display itself and writes its number to the pipe once it accepts clients.
start_display() {
  # No screen saver: a blanked screen would read as black pictures.
  exec 3< <(exec Xvfb -displayfd 1 -screen 0 540x960x24 -s 0 -nolisten tcp 2>"$work/xvfb.log")
  xvfb_pid=$!
  read -r -t 20 display <&3 || { echo "startup: Xvfb did not start" >&2; cat "$work/xvfb.log" >&2; exit 1; }
  export DISPLAY=":$display"
}
start_display
export LIBGL_ALWAYS_SOFTWARE=1

run() { # name, command...
  local name="$1"; shift
  for attempt in 1 2; do
    # A display that went away (on a busy machine) is started again once.
    if ! kill -0 "$xvfb_pid" 2>/dev/null; then start_display; fi
    if VESSA_DATA_DIR="$work/data-${name%%-*}" "$watch" --seconds "$watch_seconds" --ignore-bottom "$advert_rows" -- "$@" \
      >"$work/$name.out" 2>"$work/$name.err"; then return; fi
  done
  echo "startup: the $name launch was not watched to its steady picture" >&2; cat "$work/$name.out" "$work/$name.err" >&2; exit 1
}

run "app-first" "$app"
run "package-first" "$package"
for ((round = 1; round <= rounds; round++)); do
  run "empty-$round" "$baseline" --frames 1000000
  run "app-$round" "$app"
  run "package-$round" "$package"
  echo "round $round (load average $(cut -d' ' -f1-3 /proc/loadavg)): $(grep -h '^startup:' "$work/empty-$round.out" "$work/app-$round.out" "$work/package-$round.out" | cut -d' ' -f2-4 | paste -sd'|' | sed 's/|/ | /g')"
done

figure() { # run, key
  grep -h '^startup:' "$work/$1.out" | tr ' ' '\n' | awk -F= -v key="$2" '$1 == key { print $2 }'
}
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
summary() { # label, run prefix, key
  local values ratios
  values="$(for ((r = 1; r <= rounds; r++)); do figure "$2-$r" "$3"; done)"
  ratios="$(for ((r = 1; r <= rounds; r++)); do
    awk -v a="$(figure "$2-$r" "$3")" -v b="$(figure "empty-$r" first_picture_ms)" 'BEGIN { printf "%.2f\n", a / b }'
  done)"
  printf '%-34s median %6s ms  (%s)  %s× the empty window (%s)\n' "$1" "$(median <<<"$values")" \
    "$(paste -sd' ' <<<"$values")" "$(median <<<"$ratios")" "$(paste -sd' ' <<<"$ratios")"
}

echo
echo "Milliseconds from the exec, median of $rounds interleaved rounds (the rounds in brackets):"
summary "empty window: first frame" empty first_picture_ms
summary "Release build: first picture" app first_picture_ms
summary "Release build: title complete" app steady_above_ms
summary "Release build: advert in too" app steady_ms
summary "package: first picture" package first_picture_ms
summary "package: title complete" package steady_above_ms
summary "package: advert in too" package steady_ms
