# PulseAudio set-up shared by the sound checks: sourced, not run. Provides
#   desktop_dll [DLL]            prints DLL, or the release build's Unpark.dll (built when missing)
#   pulse_tools                  installs pulseaudio, parecord, sox, python3 and xvfb when missing
#   pulse_start SINK             starts the daemon if none runs, makes a null sink SINK the default
#   pulse_record FILE            records SINK's monitor as 44.1 kHz mono 16-bit WAV in the background
#   pulse_stop_recording         stops the recorder (waits for the file to be complete)
#   pulse_cleanup                for the caller's EXIT trap: stops the recorder, unloads the sink
#                                and stops the daemon if pulse_start started it
# The caller defines log() before sourcing.

pulse_started_daemon=0
pulse_module=""
pulse_recorder=""
pulse_sink=""

pulse_cleanup() {
  [ -n "$pulse_recorder" ] && kill "$pulse_recorder" 2>/dev/null
  [ -n "$pulse_module" ] && pactl unload-module "$pulse_module" 2>/dev/null
  [ "$pulse_started_daemon" = 1 ] && pulseaudio -k 2>/dev/null
  pulse_recorder="" pulse_module="" pulse_started_daemon=0
}

desktop_dll() {
  local dll=${1:-src/Unpark.Desktop/bin/Release/net10.0/Unpark.dll}
  if [ ! -f "$dll" ]; then
    log "building the desktop host" >&2
    dotnet build -c Release src/Unpark.Desktop -v q -nologo >/dev/null 2>&1 || { log "build failed" >&2; return 1; }
  fi
  printf '%s\n' "$dll"
}

pulse_tools() {
  local need=()
  command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
  command -v parecord >/dev/null 2>&1 || need+=(pulseaudio-utils)
  command -v sox >/dev/null 2>&1 || need+=(sox libsox-fmt-pulse)
  command -v python3 >/dev/null 2>&1 || need+=(python3)
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
  [ ${#need[@]} -eq 0 ] && return 0
  log "installing ${need[*]}"
  local sudo=""; [ "$(id -u)" = 0 ] || sudo=sudo
  ($sudo apt-get update -qq && $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}") >/dev/null 2>&1 \
    || { log "could not install ${need[*]}"; return 1; }
}

pulse_start() {
  pulse_sink=$1
  if ! pulseaudio --check 2>/dev/null; then
    # No real-time scheduling and no CPU limit: on a busy machine the daemon would kill itself.
    pulseaudio -D --exit-idle-time=-1 --system=false --realtime=no --high-priority=no --no-cpu-limit=yes >/dev/null 2>&1 \
      || { log "could not start pulseaudio"; return 1; }
    pulse_started_daemon=1
    for _ in 1 2 3 4 5 6 7 8 9 10; do pactl info >/dev/null 2>&1 && break; sleep 0.2; done
    pactl unload-module module-suspend-on-idle >/dev/null 2>&1 # a suspended sink drops the first sound
  fi
  pulse_module=$(pactl load-module module-null-sink sink_name="$pulse_sink") || { log "could not make a null sink"; return 1; }
  # Without a short latency on both ends the stream starts late and drops its first buffers.
  export PULSE_LATENCY_MSEC=20 PULSE_SINK=$pulse_sink
}

pulse_record() {
  parecord --latency-msec=20 -d "$pulse_sink.monitor" --file-format=wav --channels=1 --rate=44100 "$1" &
  pulse_recorder=$!
  sleep 0.5
}

pulse_stop_recording() {
  sleep 0.5
  [ -n "$pulse_recorder" ] && { kill "$pulse_recorder" 2>/dev/null; wait "$pulse_recorder" 2>/dev/null; }
  pulse_recorder=""
}
