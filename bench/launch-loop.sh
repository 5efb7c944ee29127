#!/usr/bin/env bash
# Starts the windowed app many times, several at once, and counts how each launch ended: a crash at
# start that shows only now and then, and more often on a busy machine, needs hundreds of launches
# to be seen or to be ruled out. Every launch, and the run as a whole, is bounded in time.
#
#   bench/launch-loop.sh [options]
#     -n N         launches in all (default 100)
#     -j J         launches running at once (default 6)
#     -x MODE      shared: one Xvfb of our own for every launch (default)
#                  per-launch: each launch in its own X server through xvfb-run -a
#     -r           the X server resets when its last client leaves (Xvfb's default, and so
#                  xvfb-run's), instead of running with -noreset
#     -w           with a window manager (openbox) on the display before the app starts
#     -l CPUS      load the machine with stress-ng --cpu CPUS for the run (default 0: none)
#     -s SECONDS   how long each launch runs before it quits (default 2)
#     -a DLL       the app to start (default: app/bin/Release/net*/posebox.dll of this checkout)
#     -c DIR       the content pack every launch plays (default: one generated once, headless)
#     -o DIR       where launches keep their folders and the summary (default: a new temp folder)
#     -d SECONDS   the whole run's deadline: no launch starts after it (default 1800)
#     -k CORES     keep a core dump of at most CORES crashed launches (default 0), for gdb
#     -p           no PulseAudio of our own: the app finds no sound device and runs silent
#
# A launch's folder is removed when it exits 0; one that ended otherwise keeps its standard
# output and error, its player.log and any core, and the summary names it.
# Exit status: 0 when every launch exited 0, 1 when one did not, 2 on a bad command line.
set -uo pipefail

repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)

launches=100
parallel=6
xmode=shared
window_manager=0
reset=0
stress_cpus=0
seconds=2
dll=""
pack=""
out=""
deadline=1800
keep_cores=0
pulse=1

usage() { sed -n '6,23p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//' >&2; exit 2; }

while getopts "n:j:x:rwl:s:a:c:o:d:k:ph" option; do
    case $option in
        n) launches=$OPTARG ;;
        j) parallel=$OPTARG ;;
        x) xmode=$OPTARG ;;
        r) reset=1 ;;
        w) window_manager=1 ;;
        l) stress_cpus=$OPTARG ;;
        s) seconds=$OPTARG ;;
        a) dll=$OPTARG ;;
        c) pack=$OPTARG ;;
        o) out=$OPTARG ;;
        d) deadline=$OPTARG ;;
        k) keep_cores=$OPTARG ;;
        p) pulse=0 ;;
        *) usage ;;
    esac
done

[[ $xmode == shared || $xmode == per-launch ]] || usage
for number in "$launches" "$parallel" "$stress_cpus" "$deadline" "$keep_cores"; do
    [[ $number =~ ^[0-9]+$ ]] || usage
done
((launches > 0 && parallel > 0)) || usage

if [[ -z $dll ]]; then
    dll=$(ls "$repo"/app/bin/Release/net*/posebox.dll 2>/dev/null | head -n 1)
fi
if [[ ! -f $dll ]]; then
    echo "launch-loop: no app at '${dll:-app/bin/Release/net*/posebox.dll}'; build it with dotnet build Posebox.sln -c Release" >&2
    exit 2
fi
dll=$(cd "$(dirname "$dll")" && pwd)/$(basename "$dll")

if [[ -z $out ]]; then
    out=$(mktemp -d /tmp/posebox-launches.XXXXXX)
fi
mkdir -p "$out"
out=$(cd "$out" && pwd)

export LIBGL_ALWAYS_SOFTWARE=1
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

started=$SECONDS
say() { printf '[launch-loop %4ds] %s\n' "$((SECONDS - started))" "$*"; }

# --- what we start, and how it is all stopped -----------------------------------------------------
xvfb_pid=""
wm_pid=""
stress_pid=""
pulse_pid=""
sampler_pid=""
runtime=""

stop() {
    # Only what this script started, by its own process id.
    for pid in "$sampler_pid" "$wm_pid" "$stress_pid" "$xvfb_pid"; do
        if [[ -n $pid ]] && kill -0 "$pid" 2>/dev/null; then
            kill "$pid" 2>/dev/null || true
        fi
    done
    if [[ -n $pulse_pid ]] && kill -0 "$pulse_pid" 2>/dev/null; then
        kill "$pulse_pid" 2>/dev/null || true
        for _ in $(seq 1 50); do
            kill -0 "$pulse_pid" 2>/dev/null || break
            sleep 0.1
        done
    fi
    [[ -n $runtime ]] && rm -rf "$runtime"
}
trap stop EXIT
trap 'exit 130' INT TERM

# --- the content pack -------------------------------------------------------------------------------
# Generating the default pack takes tens of seconds; every launch plays one made beforehand.
if [[ -z $pack ]]; then
    pack=$out/seed/content/default
    if [[ ! -f $pack/generator.stamp ]]; then
        say "generating the default pack once (headless, at most 300 s)"
        timeout 300 dotnet "$dll" --headless --data "$out/seed" --seconds 300 >"$out/seed.out" 2>&1 &
        seed_pid=$!
        for _ in $(seq 1 3000); do
            [[ -f $pack/generator.stamp ]] && break
            kill -0 "$seed_pid" 2>/dev/null || break
            sleep 0.1
        done
        kill "$seed_pid" 2>/dev/null || true
        wait "$seed_pid" 2>/dev/null || true
        if [[ ! -f $pack/generator.stamp ]]; then
            echo "launch-loop: the default pack was not generated; see $out/seed.out" >&2
            exit 1
        fi
    fi
fi
pack=$(cd "$pack" && pwd)

# --- sound ------------------------------------------------------------------------------------------
# As in CI: a PulseAudio server of our own with only a null sink, so the app opens a sound device.
if ((pulse)) && command -v pulseaudio >/dev/null && command -v pactl >/dev/null; then
    runtime=$(mktemp -d /tmp/posebox-launch-pulse.XXXXXX)
    chmod 700 "$runtime"
    export XDG_RUNTIME_DIR=$runtime
    export PULSE_RUNTIME_PATH=$runtime/pulse
    export PULSE_SERVER=unix:$runtime/pulse/native
    mkdir -p "$runtime/pulse"
    timeout 30 pulseaudio --daemonize=yes --system=false --exit-idle-time=-1 --disallow-exit \
        --disable-shm=true --use-pid-file=yes -n \
        --load="module-null-sink sink_name=posebox_launch_null rate=44100 channels=2" \
        --load="module-native-protocol-unix auth-anonymous=1 socket=$runtime/pulse/native" \
        --log-target=file:"$runtime/pulse.log" 2>/dev/null || true
    for _ in $(seq 1 50); do
        timeout 5 pactl info >/dev/null 2>&1 && break
        sleep 0.1
    done
    if timeout 5 pactl info >/dev/null 2>&1; then
        pulse_pid=$(cat "$runtime/pulse/pid" 2>/dev/null || true)
        timeout 5 pactl set-default-sink posebox_launch_null
    else
        say "PulseAudio did not start; the launches run without sound"
        unset PULSE_SERVER
    fi
fi

# --- the display ------------------------------------------------------------------------------------
xvfb_args=(-screen 0 1280x1024x24 -nolisten tcp)
((reset)) || xvfb_args+=(-noreset)

wait_for_window_manager() {
    # Bounded: a window manager that has not taken the screen in 10 s is reported, not waited for.
    for _ in $(seq 1 100); do
        timeout 2 wmctrl -m >/dev/null 2>&1 && return 0
        sleep 0.1
    done
    echo "launch-loop: the window manager did not start on $DISPLAY" >&2
    return 1
}

if [[ $xmode == shared ]]; then
    # A display number of our own: one no other X server holds a lock or a socket for.
    number=""
    for candidate in $(seq 140 400); do
        if [[ ! -e /tmp/.X$candidate-lock && ! -e /tmp/.X11-unix/X$candidate ]]; then
            number=$candidate
            break
        fi
    done
    [[ -n $number ]] || { echo "launch-loop: no free display number" >&2; exit 1; }
    Xvfb ":$number" "${xvfb_args[@]}" >"$out/xvfb.log" 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 100); do
        [[ -e /tmp/.X11-unix/X$number ]] && break
        sleep 0.1
    done
    export DISPLAY=:$number
    if ! kill -0 "$xvfb_pid" 2>/dev/null || [[ ! -e /tmp/.X11-unix/X$number ]]; then
        echo "launch-loop: Xvfb did not start on $DISPLAY; see $out/xvfb.log" >&2
        exit 1
    fi
    if ((window_manager)); then
        openbox >"$out/openbox.log" 2>&1 &
        wm_pid=$!
        wait_for_window_manager || exit 1
    fi
fi

# --- load -------------------------------------------------------------------------------------------
if ((stress_cpus > 0)); then
    stress-ng --cpu "$stress_cpus" --timeout "$((deadline + 120))s" --quiet &
    stress_pid=$!
fi

# The 1-minute load average, every 10 s, to say how busy the machine was while the launches ran.
(
    while true; do
        printf '%d %s\n' "$((SECONDS - started))" "$(cut -d' ' -f1-3 /proc/loadavg)"
        sleep 10
    done
) >"$out/load.txt" &
sampler_pid=$!

# --- launches ---------------------------------------------------------------------------------------
results=$out/results.txt
: >"$results"

launch() {
    local index=$1
    local dir=$out/launch-$index
    mkdir -p "$dir/data"
    local app=(timeout -k 5 60 dotnet "$dll" --data "$dir/data" --content "$pack" --seconds "$seconds")
    local status
    (
        cd "$dir" || exit 1
        if ((keep_cores > 0)); then
            ulimit -c unlimited
        fi
        if [[ $xmode == shared ]]; then
            "${app[@]}"
        elif ((window_manager)); then
            timeout -k 5 90 xvfb-run -a -s "${xvfb_args[*]}" bash -c '
                openbox >/dev/null 2>&1 &
                wm=$!
                for _ in $(seq 1 100); do timeout 2 wmctrl -m >/dev/null 2>&1 && break; sleep 0.1; done
                "$@"
                status=$?
                kill "$wm" 2>/dev/null
                exit "$status"' launch "${app[@]}"
        else
            timeout -k 5 90 xvfb-run -a -s "${xvfb_args[*]}" "${app[@]}"
        fi
    ) >"$dir/stdout" 2>"$dir/stderr"
    status=$?
    echo "$index $status" >>"$results"
    if ((status == 0)); then
        rm -rf "$dir"
    else
        [[ -f $dir/data/player.log ]] && cp "$dir/data/player.log" "$dir/player.log"
        rm -rf "$dir/data"
    fi
}

say "app: $dll"
say "pack: $pack"
say "$launches launches, $parallel at once, X: $xmode ${xvfb_args[*]}, window manager: $([[ $window_manager == 1 ]] && echo openbox || echo none), stress-ng --cpu $stress_cpus, sound: $([[ -n ${PULSE_SERVER:-} ]] && echo "PulseAudio null sink" || echo none)"
say "load at start: $(uptime)"

declare -A running=()
next=1
while ((next <= launches)); do
    if ((SECONDS - started > deadline)); then
        say "deadline of $deadline s reached; $((next - 1)) launches started"
        break
    fi
    if ((${#running[@]} >= parallel)); then
        finished=""
        wait -n -p finished "${!running[@]}"
        [[ -n $finished ]] && unset "running[$finished]"
        continue
    fi
    # Cores are kept only while there is room for them; later crashed launches still count.
    if ((keep_cores > 0)) && (($(find "$out" -maxdepth 2 -name 'core*' -type f 2>/dev/null | wc -l) >= keep_cores)); then
        keep_cores=0
    fi
    launch "$next" &
    running[$!]=1
    next=$((next + 1))
done
for pid in "${!running[@]}"; do
    wait "$pid"
done

printf '%d %s\n' "$((SECONDS - started))" "$(cut -d' ' -f1-3 /proc/loadavg)" >>"$out/load.txt"
say "load at end: $(uptime)"

# --- summary ----------------------------------------------------------------------------------------
done_count=$(wc -l <"$results")
{
    echo "launches: $done_count"
    echo "exit codes (count code):"
    cut -d' ' -f2 "$results" | sort -n | uniq -c
    echo "1-minute load average, min / max over the run: $(awk '{ print $2 }' "$out/load.txt" | sort -n | sed -n '1p;$p' | paste -sd' ' | sed 's/ / \/ /')"
    failed=$(awk '$2 != 0 { print $1 }' "$results" | sort -n | paste -sd' ')
    [[ -n $failed ]] && echo "launches that did not exit 0 (folders kept in $out): $failed"
} | tee "$out/summary.txt"

awk '$2 != 0 { bad = 1 } END { exit bad }' "$results"
