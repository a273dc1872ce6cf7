#!/usr/bin/env bash
# Window soak: runs the real program under a virtual X display and drives it with random clicks, drags,
# wheel notches and keys at about RATE events a second for DURATION seconds, then reports whether the
# process stayed up, its resident memory at start and end, and every error or warning line it printed.
# A clean exit (code 0, as after a random click on the menu's Quit) is counted and the program started again.
#
#   tools/window-soak/window-soak.sh [--duration SECONDS] [--rate EVENTS_PER_SECOND] [--seed N] [--out DIR]
#
# Defaults: 600 s (10 minutes), 20 events/s, seed 1, output in /tmp/velmora-window-soak.
# Needs xvfb, xdotool (apt-get install xvfb xdotool); without a DISPLAY it starts its own through xvfb-run.
set -euo pipefail

duration=600
rate=20
seed=1
out=/tmp/velmora-window-soak
while [ $# -gt 0 ]; do
    case "$1" in
        --duration) duration="$2"; shift 2 ;;
        --rate) rate="$2"; shift 2 ;;
        --seed) seed="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        *) echo "window-soak: unknown option '$1'" >&2; exit 2 ;;
    esac
done

repo="$(cd "$(dirname "$0")/../.." && pwd)"
for tool in xdotool xvfb-run; do
    command -v "$tool" >/dev/null || { echo "window-soak: needs $tool (apt-get install xvfb xdotool)" >&2; exit 2; }
done
if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1280x800x24" "$0" --duration "$duration" --rate "$rate" --seed "$seed" --out "$out"
fi

mkdir -p "$out"
log="$out/program.log"
memlog="$out/memory.csv"
: > "$memlog"

echo "window-soak: building (Release)"
dotnet build "$repo/src/Velmora.Desktop" -c Release -v quiet -nologo >/dev/null
dll="$repo/src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop.dll"

cd "$repo"
rss() { awk '/^VmRSS:/ { print $2 }' "/proc/$pid/status" 2>/dev/null || echo 0; }

# Starts the program and finds its window. A click on the menu's Quit button ends it cleanly: the soak then
# starts it again and counts the restart, while any other exit ends the soak as a failure.
pid=""
lives=0
launch() {
    dotnet "$dll" >>"$log" 2>&1 &
    pid=$!
    lives=$((lives + 1))
    window=""
    for _ in $(seq 1 300); do
        window="$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | head -n 1 || true)"
        [ -n "$window" ] && break
        kill -0 "$pid" 2>/dev/null || { echo "window-soak: the program exited before showing a window:"; cat "$log"; exit 1; }
        sleep 0.1
    done
    [ -n "$window" ] || { echo "window-soak: no window after 30 s"; exit 1; }
    read -r width height < <(xdotool getwindowgeometry --shell "$window" | awk -F= '/WIDTH/ { w = $2 } /HEIGHT/ { h = $2 } END { print w, h }')
    xdotool windowfocus "$window" 2>/dev/null || true
}
: > "$log"
launch
trap 'kill "$pid" 2>/dev/null || true' EXIT

# Let the first frames, fonts and shaders settle before the baseline is taken.
sleep 5
rss_start="$(rss)"
echo "seconds,rss_kb" >> "$memlog"
echo "0,$rss_start" >> "$memlog"

RANDOM="$seed"
keys=(Left Right Up Down a d w s q e Escape space Return p)
events=0
exit_code=""
clicks=0; drags=0; wheels=0; keypresses=0
start=$(date +%s)
start_ms=$(($(date +%s%N) / 1000000))
next_sample=30

while :; do
    now=$(date +%s)
    elapsed=$((now - start))
    [ "$elapsed" -ge "$duration" ] && break
    if ! kill -0 "$pid" 2>/dev/null; then
        code=0; wait "$pid" 2>/dev/null || code=$?
        [ "$code" -eq 0 ] || { exit_code=$code; break; }
        echo "window-soak: the program ended cleanly at ${elapsed} s (exit code 0, as after a click on Quit); starting it again"
        launch
        sleep 2
        rss_start="$(rss)"
        echo "$elapsed,$rss_start" >> "$memlog"
    fi
    if [ "$elapsed" -ge "$next_sample" ]; then
        echo "$elapsed,$(rss)" >> "$memlog"
        next_sample=$((next_sample + 30))
    fi

    x=$((RANDOM % width)); y=$((RANDOM % height))
    kind=$((RANDOM % 100))
    if [ "$kind" -lt 45 ]; then
        # Mostly left clicks, some right (the cancel button).
        button=1; [ $((RANDOM % 5)) -eq 0 ] && button=3
        xdotool mousemove --window "$window" "$x" "$y" mousedown "$button" sleep 0.03 mouseup "$button" 2>/dev/null &
        clicks=$((clicks + 1))
    elif [ "$kind" -lt 60 ]; then
        x2=$((RANDOM % width)); y2=$((RANDOM % height))
        xdotool mousemove --window "$window" "$x" "$y" mousedown 1 sleep 0.03 \
            mousemove --window "$window" $(((x + x2) / 2)) $(((y + y2) / 2)) sleep 0.03 \
            mousemove --window "$window" "$x2" "$y2" sleep 0.03 mouseup 1 2>/dev/null &
        drags=$((drags + 1))
    elif [ "$kind" -lt 75 ]; then
        notch=4; [ $((RANDOM % 2)) -eq 0 ] && notch=5
        xdotool mousemove --window "$window" "$x" "$y" click --repeat $((1 + RANDOM % 3)) "$notch" 2>/dev/null &
        wheels=$((wheels + 1))
    else
        key="${keys[$((RANDOM % ${#keys[@]}))]}"
        xdotool keydown "$key" sleep 0.06 keyup "$key" 2>/dev/null &
        keypresses=$((keypresses + 1))
    fi
    events=$((events + 1))
    # Each event runs in the background so its holds overlap the next one's start; at most two at a time.
    while [ "$(jobs -rp | wc -l)" -gt 2 ]; do wait -n 2>/dev/null || true; done
    # Paced by the clock, not by a fixed gap: the events' own holds already take most of each slot.
    due_ms=$((start_ms + events * 1000 / rate))
    now_ms=$(($(date +%s%N) / 1000000))
    if [ "$due_ms" -gt "$now_ms" ]; then sleep "$(awk -v d=$((due_ms - now_ms)) 'BEGIN { printf "%.3f", d / 1000 }')"; fi
done

wait_events() { for j in $(jobs -rp); do [ "$j" = "$pid" ] || wait "$j" 2>/dev/null || true; done; }
wait_events
alive=yes
kill -0 "$pid" 2>/dev/null || alive=no
rss_end="$(rss)"
ran=$(( $(date +%s) - start ))
echo "$ran,$rss_end" >> "$memlog"
if [ "$alive" = yes ]; then
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
elif [ -z "$exit_code" ]; then
    wait "$pid" 2>/dev/null && exit_code=0 || exit_code=$?
fi
trap - EXIT

# A machine without a sound card runs silent and says so once; that line is expected, not an error.
expected='no sound device found'
error_lines="$(grep -iE 'error|exception|fatal|warning' "$log" | grep -vc "$expected" || true)"
echo "window-soak: ${ran} s, ${events} events ($clicks clicks, $drags drags, $wheels wheel, $keypresses keys), $(awk -v e="$events" -v s="$ran" 'BEGIN { printf "%.1f", (s > 0 ? e / s : 0) }') events/s"
echo "window-soak: process alive at the end: $alive${exit_code:+ (exited with $exit_code)}; started $lives time(s) (restarts follow clean quits)"
echo "window-soak: RSS start ${rss_start} kB, end ${rss_end} kB of the last run (samples every 30 s in $memlog)"
echo "window-soak: ${error_lines} error/warning line(s) in $log"
grep -iE 'error|exception|fatal|warning' "$log" | grep -v "$expected" | head -n 20 || true
grep -q "$expected" "$log" && echo "window-soak: (expected: '$expected')"
[ "$alive" = yes ] && [ "$error_lines" -eq 0 ]
