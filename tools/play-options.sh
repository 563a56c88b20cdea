# The options of "./vondari play", checked before anything is installed, built or started
# (sourced by ./vondari). Names, values and messages are those of the player's own parser
# (src/Vondari.Client/Cli/PlayOptionsParser.cs); a test holds the two to each other.

play_usage() {
  cat <<'TXT'
usage: ./vondari play [options]

Builds the player and runs it. Without --package or --cdn it runs the sample game from content/,
served by the embedded content server on a free loopback port, which ends with the player.

  --headless                         no window; the engine runs on its own clock
  --data DIR                         the persistent data directory (default ~/.local/share/vondari)
  --package DIR                      the installed package directory
  --cdn URL                          the content server to update from (http or https)
  --server-list URL                  the game's server list (default: the sample game server's)
  --device android|ios|pc|mac        the device profile the engine reports (default android)
  --editor                           editor mode: scripts straight from content/lua and content/data/lua
  --exit-at updated|main|subpackages|ingame
                                     stop with exit code 0 once that stage is reached
  --timeout SECONDS                  stop with exit code 3 if the run takes longer
  --script-limit SECONDS             how long one call into the scripts may run (default 5)
  --screenshot FILE                  write a PNG of the first frame at the exit stage and quit
  --services URL                     the game's services (login, payment, voice)
  --voice-file WAV                   without a microphone, record from this 16-bit WAV file
  --login ACCOUNT                    log in as this account unattended (password: VONDARI_PASSWORD)
  --stdin-input                      read clicks and typing from standard input (runs without a window)
  --bot N                            N scripted players in the sample game server's town
  -h, --help                         this text

Exit codes: 0 done, 1 start-up could not go on, 2 bad command line, 3 timed out.
TXT
}

play_fail() {
  echo "vondari: $1" >&2
  exit 2
}

# Exits 0 after the usage for --help, exits 2 with one line for the first bad option; returns
# otherwise.
play_check_options() {
  local arg value
  for arg in "$@"; do
    case "$arg" in -h|--help) play_usage; exit 0 ;; esac
  done
  while [ $# -gt 0 ]; do
    arg=$1
    shift
    case "$arg" in
      --headless|--editor|--stdin-input) continue ;;
      --data|--package|--cdn|--server-list|--device|--exit-at|--timeout|--script-limit|--screenshot|--services|--voice-file|--login) ;;
      *) play_fail "unknown option '$arg'" ;;
    esac
    if [ $# -eq 0 ] || [[ $1 == --* ]]; then play_fail "$arg needs a value"; fi
    value=$1
    shift
    case "$arg" in
      --device)
        case "$value" in android|ios|pc|mac) ;; *) play_fail "unknown device '$value' (android, ios, pc or mac)" ;; esac ;;
      --exit-at)
        case "$value" in updated|main|subpackages|ingame) ;; *) play_fail "unknown stage '$value' (updated, main, subpackages or ingame)" ;; esac ;;
      --data|--package|--screenshot|--voice-file)
        [ -n "${value//[[:space:]]/}" ] || play_fail "$arg needs a path, not '$value'" ;;
      --timeout|--script-limit)
        play_positive_seconds "$value" || play_fail "$arg needs a positive number of seconds, not '$value'" ;;
      --cdn|--server-list|--services)
        [[ $value =~ ^https?://[^/?#[:space:]]+([/?#][^[:space:]]*)?$ ]] || play_fail "$arg needs an http or https URL, not '$value'" ;;
    esac
  done
}

# A decimal number, above zero and below a million.
play_positive_seconds() {
  [[ $1 =~ ^[[:space:]]*[-+]?([0-9]+(\.[0-9]*)?|\.[0-9]+)([eE][-+]?[0-9]+)?[[:space:]]*$ ]] || return 1
  awk -v s="$1" 'BEGIN { exit !(s + 0 > 0 && s + 0 < 1e6) }'
}

# The value of a play option, or $2 when it is not given (the last one given counts).
play_option_value() {
  local name=$1 value=$2
  shift 2
  while [ $# -gt 0 ]; do
    if [ "$1" = "$name" ] && [ $# -gt 1 ]; then value=$2; shift; fi
    shift
  done
  printf '%s\n' "$value"
}

# True when the flag or option is given.
play_has_option() {
  local name=$1 arg
  shift
  for arg in "$@"; do [ "$arg" = "$name" ] && return 0; done
  return 1
}
