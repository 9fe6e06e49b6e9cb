#!/usr/bin/env bash
# Frame times in the window under a private Xvfb display (software OpenGL when there is no GPU): an empty window, the
# game's title and the game in play, each run for the same number of frames, in one run so the figures compare.
# Usage: bench/window-frames.sh [FRAMES [ROUNDS]]
#   FRAMES: frames a run (default 600; the play run adds the title's 90 before its strokes)
#   ROUNDS: how many times the three runs repeat, interleaved (default 5); the summary takes the median round
# The summary sets the steady frames against each other: every run's frames after its first 120 (two seconds of
# start-up: the first scene's loading, the runtime compiling the frame's code, the renderers' first pictures). The
# table also shows the means over all frames.
set -euo pipefail
cd "$(dirname "$0")/.."

frames="${1:-600}"
rounds="${2:-5}"
for value in "$frames" "$rounds"; do
  case "$value" in
    ''|*[!0-9]*) echo "window-frames: FRAMES and ROUNDS must be whole numbers, not \"$value\"" >&2; exit 2 ;;
  esac
done
if [ "$frames" -lt 240 ] || [ "$rounds" -lt 1 ]; then echo "window-frames: FRAMES must be 240 or more, ROUNDS 1 or more" >&2; exit 2; fi

work="$(mktemp -d)"
xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build -c Release -v q -nologo src/Vessa.App >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
dotnet build -c Release -v q -nologo bench/Vessa.WindowBaseline >>"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
app="src/Vessa.App/bin/Release/net10.0/Vessa.App"
baseline="bench/Vessa.WindowBaseline/bin/Release/net10.0/Vessa.WindowBaseline"

# Xvfb picks a free display itself and writes its number to the pipe once it accepts clients.
start_display() {
  exec 3< <(exec Xvfb -displayfd 1 -screen 0 1024x1280x24 -nolisten tcp 2>"$work/xvfb.log")
  xvfb_pid=$!
  read -r -t 20 display <&3 || { echo "window-frames: Xvfb did not start" >&2; cat "$work/xvfb.log" >&2; exit 1; }
  export DISPLAY=":$display"
}
start_display
export LIBGL_ALWAYS_SOFTWARE=1

# The title's "next", then strokes of 20 frames held and 10 let go until the end.
write_play() { # frames after the title, file
  local last=$((90 + $1))
  {
    echo "at 90 press 270 726"
    echo "at 93 release"
    for ((at = 100; at + 20 < last; at += 30)); do
      echo "at $at press 270 500"
      echo "at $((at + 20)) release"
    done
    echo "at $last quit"
  } >"$2"
}
play="$work/play.txt"
write_play "$frames" "$play"

run() { # name, command...
  local name="$1"; shift
  for attempt in 1 2; do
    # A display that went away (on a busy machine) is started again once.
    if ! kill -0 "$xvfb_pid" 2>/dev/null; then start_display; fi
    rm -rf "$work/data-$name"
    if VESSA_DATA_DIR="$work/data-$name" "$@" >"$work/$name.out" 2>"$work/$name.err"; then return; fi
  done
  echo "window-frames: the $name run failed" >&2; cat "$work/$name.err" >&2; exit 1
}

for ((round = 1; round <= rounds; round++)); do
  run "empty-$round" "$baseline" --frames "$frames"
  run "title-$round" "$app" --frames "$frames" --stats
  run "play-$round" "$app" --script "$play" --stats
done

part() { # run, part, column (3: mean, 6: median, 9: p99)
  awk -v part="$2:" -v column="$3" '$1 == part { print $column }' "$work/$1.out"
}

steady() { # run, part, column (as for part): the figures of the frames after the start-up
  awk -v part="$2:" -v column="$3" '$1 == "steady" && $2 == part { print $(column + 1) }' "$work/$1.out"
}

echo "Window 540x960, software OpenGL (LIBGL_ALWAYS_SOFTWARE=1) on a private Xvfb display; $frames frames a run, $rounds rounds"
echo "Steady frame times in ms (mean / median / p99), split into update, render submission and present,"
echo "and the mean over all frames, start-up included:"
for ((round = 1; round <= rounds; round++)); do
  for name in empty title play; do
    run_name="$name-$round"
    printf '%-8s' "$run_name"
    for piece in frame update render present; do
      printf '  %s %s/%s/%s' "$piece" "$(steady "$run_name" "$piece" 3)" "$(steady "$run_name" "$piece" 6)" "$(steady "$run_name" "$piece" 9)"
    done
    printf '  all frames %s\n' "$(part "$run_name" frame 3)"
  done
done

# The ratio of mean frame times within each round (empty window and game measured minutes apart share the load of
# the machine); the summary is the median round.
median_of() { sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
echo "Summary (median of the rounds, mean steady frame time; the p99 of steady play against its median):"
empty_ms="$(for ((r = 1; r <= rounds; r++)); do steady "empty-$r" frame 3; done | median_of)"
printf '  empty window %8.3f ms\n' "$empty_ms"
for name in title play; do
  game_ms="$(for ((r = 1; r <= rounds; r++)); do steady "$name-$r" frame 3; done | median_of)"
  ratio="$(for ((r = 1; r <= rounds; r++)); do
    awk -v g="$(steady "$name-$r" frame 3)" -v e="$(steady "empty-$r" frame 3)" 'BEGIN { print g / e }'
  done | median_of)"
  printf '  %-12s %8.3f ms  ratio to the empty window %.2f\n' "$name" "$game_ms" "$ratio"
done
tail_ratio="$(for ((r = 1; r <= rounds; r++)); do
  awk -v p="$(steady "play-$r" frame 9)" -v m="$(steady "play-$r" frame 6)" 'BEGIN { print p / m }'
done | median_of)"
printf '  play p99 / median %.2f\n' "$tail_ratio"

# CPU time a frame over all the process's threads (the rasteriser's included), from each run's own count over its
# steady frames: what the frame costs the machine, beside how long it takes.
cpu() { # run
  awk '$1 == "steady" && $2 == "cpu:" { print $3 }' "$work/$1.out"
}
echo "CPU a frame over all threads (median of the rounds, steady frames):"
empty_cpu="$(for ((r = 1; r <= rounds; r++)); do cpu "empty-$r"; done | median_of)"
printf '  empty window %8.3f ms\n' "$empty_cpu"
for name in title play; do
  game_cpu="$(for ((r = 1; r <= rounds; r++)); do cpu "$name-$r"; done | median_of)"
  ratio="$(for ((r = 1; r <= rounds; r++)); do
    awk -v g="$(cpu "$name-$r")" -v e="$(cpu "empty-$r")" 'BEGIN { print g / e }'
  done | median_of)"
  printf '  %-12s %8.3f ms  ratio to the empty window %.2f\n' "$name" "$game_cpu" "$ratio"
done

# The most resident memory each process had over its steady frames (the kernel's VmHWM, started again after the start-up), and what it held at its last
# frame.
memory() { # run, column (3: peak since the start-up, 13: resident at the last frame)
  awk -v column="$2" '$1 == "memory:" { print $column }' "$work/$1.out"
}
echo "Resident memory in MiB (median of the rounds; the peak of the steady frames, after the start-up, and what was held at the last frame):"
for name in empty title play; do
  printf '  %-12s peak %7.1f  last frame %7.1f\n' "$name" \
    "$(for ((r = 1; r <= rounds; r++)); do memory "$name-$r" 3; done | median_of)" \
    "$(for ((r = 1; r <= rounds; r++)); do memory "$name-$r" 13; done | median_of)"
done
