#!/bin/sh
# Renders the dispatch radio lines with espeak-ng and trims them with sox.
# Needs: espeak-ng, sox. Output: 16 kHz mono 16-bit WAV next to this script.
# The radio colouring (band limit, crackle, squelch tail) is added in code when the clips load,
# so these files stay clean speech and small.
set -e
cd "$(dirname "$0")"

line() { # name voice speed pitch text
    espeak-ng -v "$2" -s "$3" -p "$4" -w /tmp/radio_raw.wav "$5"
    sox /tmp/radio_raw.wav -r 16000 -c 1 -b 16 "$1.wav" \
        silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse gain -n -1
}

line Radio_PromptJob1 en-us 175 40 "Dispatch to fire crew. Smoke reported from a building. Please respond."
line Radio_PromptJob2 en-us 175 40 "Fire crew, a caller reports flames in the city. Are you available?"
line Radio_PromptJob3 en-us 175 40 "All fire units, a new fire has been reported. Please respond."
line Radio_PromptJob4 en-us 175 40 "Control here. Smoke is rising across town. We need a crew on it."
line Radio_AcceptJob1 en-gb 175 30 "Copy that. Fire crew en route."
line Radio_AcceptJob2 en-gb 175 30 "Received. Heading to the marked location now."
line Radio_OnScene1 en-gb 175 30 "Fire crew on scene. Get the hose ready."
line Radio_OnScene2 en-us 175 40 "You are at the location. Get out and put the fire out."
line Radio_Random1 en-us 175 40 "All units, traffic is heavy in the city centre. Drive with care."
line Radio_Random2 en-us 175 40 "Control to all units, radio check. Stay safe out there."
line Radio_AmbulancePrompt1 en-us 175 40 "Dispatch to ambulance. A patient needs help in the city. Please respond."
line Radio_AmbulancePrompt2 en-us 175 40 "Ambulance crew, a caller reports a person down. Are you available?"
line Radio_AmbulanceAccept1 en-gb 175 30 "Copy that. Ambulance en route."
line Radio_AmbulanceAccept2 en-gb 175 30 "Received. On our way to the patient."
line Radio_AmbulanceOnScene en-gb 175 30 "Ambulance on scene. Going to the patient."
rm -f /tmp/radio_raw.wav
